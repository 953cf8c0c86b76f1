using System.Numerics;
using Raylib_cs;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// Draws the screen toolkit's commands over the scene: quads (solid or textured, straight
/// alpha, both windings), text runs from the font atlases and scissor clips. It draws in the
/// toolkit's own frame (pixels, bottom-left origin, y up) through a projection of its own, so
/// nothing is flipped by hand. Nothing here allocates.
/// </summary>
internal sealed unsafe class UIPainter
{
    private readonly GpuResources _gpu;
    private readonly UIFonts _fonts;
    private readonly uint _white;
    private bool _clipOn;
    private Rect _clip;

    public UIPainter(GpuResources gpu, UIFonts fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
        _white = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Commands drawn in the last frame, and how many of them were text runs.</summary>
    public int Commands { get; private set; }
    public int TextRuns { get; private set; }

    /// <summary>Draws <paramref name="commands"/> in order into the current framebuffer of the given size.</summary>
    public void Draw(List<UIDrawCommand> commands, int width, int height)
    {
        Commands = commands.Count;
        TextRuns = 0;
        if (commands.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _clipOn = false;

        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            SetClip(c.Clipped, c.Clip, height);
            if (c.Kind == UIDrawKind.Quad) DrawQuad(in c);
            else { DrawText(in c); TextRuns++; }
        }

        Rlgl.DrawRenderBatchActive();
        if (_clipOn) Rlgl.DisableScissorTest();
        _clipOn = false;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    private void SetClip(bool on, Rect clip, int height)
    {
        if (on == _clipOn && (!on || clip == _clip)) return;
        Rlgl.DrawRenderBatchActive();
        if (!on)
        {
            Rlgl.DisableScissorTest();
            _clipOn = false;
            return;
        }
        // GL's scissor box shares our bottom-left origin.
        int x0 = (int)MathF.Floor(clip.XMin), y0 = (int)MathF.Floor(clip.YMin);
        int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clipOn = true;
        _clip = clip;
    }

    private void DrawQuad(in UIDrawCommand c)
    {
        // Engine textures are uploaded bottom row first, so their uv (0, 0) is GL's too.
        uint texture = c.Texture != null ? _gpu.Get(c.Texture).Id : _white;
        Rlgl.SetTexture(texture);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Color(c.Color);
        Vertex(c.P0, c.Uv0);
        Vertex(c.P1, c.Uv1);
        Vertex(c.P2, c.Uv2);
        Vertex(c.P3, c.Uv3);
        Rlgl.End();
    }

    private void DrawText(in UIDrawCommand c)
    {
        float size = c.FontSize;
        if (size < 1f || c.TextLength <= 0) return;
        var face = _fonts.Face(c.Bold);
        var atlas = face.Pick(size);
        float scale = size / atlas.Size;

        // The run's frame: along its lower edge and up its side (rotated labels turn both).
        var along = c.P1 - c.P0;
        float len = along.Length();
        var ux = len > 1e-4f ? along / len : Vector2.UnitX;
        var uy = new Vector2(-ux.Y, ux.X);
        bool straight = MathF.Abs(ux.Y) < 1e-4f && ux.X > 0;
        var baseline = c.P3 - uy * (_fonts.Baseline(size));
        if (straight) baseline = new Vector2(MathF.Round(baseline.X), MathF.Round(baseline.Y));

        float bold = face.FakeBold ? MathF.Max(1f, size * 0.04f) : 0f;
        var glyphs = atlas.Glyphs;
        var text = c.TextSpan;
        var tint = ToBytes(c.Color);
        Rlgl.SetTexture(atlas.TextureId);
        float pen = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            float advance = face.Advance(ch) * size;
            if (ch > ' ')
            {
                ref readonly var g = ref glyphs[FontCharset.Index(ch)];
                if (g.Width > 0)
                {
                    var topLeft = baseline + ux * (pen + g.X0 * scale) - uy * (g.Y0 * scale);
                    if (straight) topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
                    Glyph(topLeft, ux, uy, g, scale, tint);
                    if (bold > 0) Glyph(topLeft + ux * bold, ux, uy, g, scale, tint);
                }
            }
            pen += advance;
        }
    }

    private static void Glyph(Vector2 topLeft, Vector2 ux, Vector2 uy, in GlyphQuad g, float scale, (byte r, byte g, byte b, byte a) tint)
    {
        var w = ux * (g.Width * scale);
        var h = uy * (g.Height * scale);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.r, tint.g, tint.b, tint.a);
        // Atlas rows run top first: v0 is the glyph's top edge.
        Vertex(topLeft - h, g.U0, g.V1);
        Vertex(topLeft - h + w, g.U1, g.V1);
        Vertex(topLeft + w, g.U1, g.V0);
        Vertex(topLeft, g.U0, g.V0);
        Rlgl.End();
    }

    private static void Vertex(Vector2 p, Vector2 uv) => Vertex(p, uv.X, uv.Y);

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Color(Haulder.Engine.Rendering.Color c)
    {
        var t = ToBytes(c);
        Rlgl.Color4ub(t.r, t.g, t.b, t.a);
    }

    private static (byte r, byte g, byte b, byte a) ToBytes(Haulder.Engine.Rendering.Color c) =>
        (ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
