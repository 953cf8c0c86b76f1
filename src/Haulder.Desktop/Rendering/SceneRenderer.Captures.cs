using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ETexture = Haulder.Engine.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// A camera's picture for the game (a photograph of a run's moment). When the frame just drawn is
/// that camera's view alone and was drawn through the smoothing pass, its unsmoothed picture is
/// still in a texture: scaling that into the target costs one textured quad and a read-back, where
/// drawing the scene again at the target's size would cost a whole frame or more on a software
/// renderer. Its pixels are read back a band of rows a frame over the next frames, where the
/// GPU has long finished the copy, so no frame waits for all of it.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    // The picture's shape may differ this much from the window's before it is drawn anew.
    private const float AspectTolerance = 0.02f;

    // Frames a copied picture's read-back is spread over.
    private const int ReadBands = 4;
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlReadFramebuffer = 0x8CA8;

    private RenderTexture2D _captureTarget;
    private ETexture? _reading;
    private int _readRow;

    /// <summary>
    /// Copies the frame just drawn (<paramref name="width"/> by <paramref name="height"/>) into
    /// <paramref name="target"/>, scaled; false when that frame is not <paramref name="camera"/>'s
    /// view alone over the whole window, was not smoothed, or has another shape.
    /// </summary>
    public bool CopyDrawnView(World world, Haulder.Engine.Rendering.Camera camera, ETexture target, int width, int height)
    {
        if (!Smoothing || _smoothTarget.Id == 0 || _smoothTarget.Texture.Width != width || _smoothTarget.Texture.Height != height) return false;
        var cameras = RenderRegistry.Of(world).Cameras;
        if (cameras.Count != 1 || cameras[0] != camera) return false;
        var r = camera.Rect;
        if (r.X != 0 || r.Y != 0 || r.Width != 1 || r.Height != 1) return false;
        float drawn = (float)width / height, wanted = (float)target.Width / target.Height;
        if (MathF.Abs(drawn / wanted - 1f) > AspectTolerance) return false;

        FinishReading();
        int tw = target.Width, th = target.Height;
        if (_captureTarget.Id == 0 || _captureTarget.Texture.Width != tw || _captureTarget.Texture.Height != th)
        {
            DisposeCaptures();
            _captureTarget = ColorTarget(tw, th);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_captureTarget);
        // Drawn as onto the screen, so its rows come out bottom first, as the engine keeps them;
        // the scaling's bilinear filter smooths the edges enough for a photograph.
        Raylib.DrawTexturePro(_smoothTarget.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, tw, th), Vector2.Zero, 0f, RColor.White);
        Raylib.EndTextureMode();
        DrawCalls++;
        if (GlReadBack.Available)
        {
            _reading = target;
            _readRow = 0;
        }
        else ReadInto(_captureTarget, target);
        return true;
    }

    /// <summary>Reads the next band of the picture being copied, if any; once a frame, before anything is drawn into the copy again.</summary>
    public void ContinueReading()
    {
        if (_reading == null) return;
        var target = _reading;
        int w = target.Width, h = target.Height;
        int rows = Math.Min((h + ReadBands - 1) / ReadBands, h - _readRow);
        Rlgl.BindFramebuffer(GlReadFramebuffer, _captureTarget.Id);
        var band = target.Pixels.Slice(_readRow * w, rows * w);
        fixed (Color32* p = band) GlReadBack.ReadPixels(0, _readRow, w, rows, GlRgba, GlUnsignedByte, p);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        MakeOpaque(band);
        _readRow += rows;
        if (_readRow < h) return;
        _reading = null;
        target.Apply();
    }

    private void FinishReading()
    {
        while (_reading != null) ContinueReading();
    }

    /// <summary>The colour texture of <paramref name="source"/> into <paramref name="target"/> (same size), opaque.</summary>
    private static void ReadInto(RenderTexture2D source, ETexture target)
    {
        int w = target.Width, h = target.Height;
        var data = (byte*)Rlgl.ReadTexturePixels(source.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) { target.Fill(new Color32(0, 0, 0)); target.Apply(); return; }
        // Four bytes, red first, as the engine's colour is laid out.
        new ReadOnlySpan<Color32>(data, w * h).CopyTo(target.Pixels);
        MakeOpaque(target.Pixels);
        Raylib.MemFree(data);
        target.Apply();
    }

    private static void MakeOpaque(Span<Color32> pixels)
    {
        var px = MemoryMarshal.Cast<Color32, uint>(pixels);
        uint opaque = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        for (int i = 0; i < px.Length; i++) px[i] |= opaque;
    }

    /// <summary>A framebuffer with only a colour texture: a copy needs no depth.</summary>
    private static RenderTexture2D ColorTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new RTexture { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void DisposeCaptures()
    {
        _reading = null;
        if (_captureTarget.Id == 0) return;
        Rlgl.UnloadTexture(_captureTarget.Texture.Id);
        Rlgl.UnloadFramebuffer(_captureTarget.Id);
        _captureTarget = default;
    }
}

/// <summary>
/// OpenGL's own glReadPixels, for reading part of a framebuffer (raylib reads only whole ones);
/// not available where the system's GL library cannot be found.
/// </summary>
internal static unsafe class GlReadBack
{
    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> Read = Load();

    public static bool Available => Read != null;

    public static void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels) =>
        Read(x, y, width, height, format, type, pixels);

    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glReadPixels", out var fn))
                return (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)fn;
        return null;
    }
}
