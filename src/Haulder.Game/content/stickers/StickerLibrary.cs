/*
 * Builds the sticker pictures out of signed-distance shapes, giving each sticker type a fixed
 * canvas size and a list of named drawing delegates. Catalogue reads a lazily built table whose
 * entries hold a name and a delegate, so listing costs no drawing; reading an entry's Texture
 * makes a canvas, runs the delegate on it and turns the result into a texture.
 * DrawRestInBackground walks the same shared entries on a pool thread, so its work is what later
 * callers receive. DrawAll goes round that table and returns new textures on each call. The figure
 * helpers work in canvas pixels, with y running down.
 */
using System.Numerics;
using static Haulder.Game.Content.Stickers.StickerShape;
using Pal = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.Stickers;

/// <summary>
/// The sticker pictures, one set per <see cref="StickerTypes"/>, each drawn in code the first
/// time it is asked for. A picture's name reads reputationLevel_cashLevel_rest (the two levels
/// price it in the skin inventory). Bold figures in a thick dark border: a sticker is seen from
/// above on a small car, over any paint.
/// </summary>
public static class StickerLibrary
{
    /// <summary>Where the pictures sit in the game's content, one folder per type.</summary>
    public const string Folder = "Stickers";

    /// <summary>
    /// Handed to each Figure call, so shapes leave room for it at the canvas edge: a disc of radius
    /// 58 centred on 64 ends 6 pixels short of the edge. SkullBones also grows the skull by it.
    /// </summary>
    private const float Border = 5f;
    private static readonly Color32 Ink = new(20, 20, 20);
    private static readonly Color32 White = new(244, 244, 244);
    private static readonly Color32 Yellow = (Color32)Pal.GetColor(Pal.ColorNames.Yellow);
    private static readonly Color32 Gold = (Color32)Pal.GetColor(Pal.ColorNames.Yellow, 2);
    private static readonly Color32 Red = (Color32)Pal.GetColor(Pal.ColorNames.Red);
    private static readonly Color32 Orange = (Color32)Pal.GetColor(Pal.ColorNames.Orange, 1);
    private static readonly Color32 Blue = (Color32)Pal.GetColor(Pal.ColorNames.Blue);
    private static readonly Color32 Lime = (Color32)Pal.GetColor(Pal.ColorNames.Green);

    /// <summary>
    /// Holds the one set of StickerPicture objects that all callers share, which is what lets a
    /// picture drawn for one caller serve the next. Lazy's default mode lets one thread build the
    /// table while others wait.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<StickerTypes, IReadOnlyList<StickerPicture>>> Listed = new(ListAll);

    /// <summary>
    /// The pictures of one type, in library order, named at once and drawn the first time their
    /// pixels are asked for (shared: do not write into them).
    /// </summary>
    public static IReadOnlyList<StickerPicture> Catalogue(StickerTypes type) =>
        Listed.Value.TryGetValue(type, out var list) ? list : Array.Empty<StickerPicture>();

    /// <summary>The drawn pictures of one type, in library order (shared: do not write into them).</summary>
    public static IReadOnlyList<Texture2D> Pictures(StickerTypes type) => Catalogue(type).Select(p => p.Texture).ToArray();

    /// <summary>
    /// Draws the pictures nobody has asked for on a worker thread, so the garage opens without
    /// the wait. Only pixels come of it; a picture asked for meanwhile is drawn once, by whoever
    /// gets to it first. A failure is logged, and that picture is drawn again when it is shown.
    /// </summary>
    public static void DrawRestInBackground()
    {
        // Exchange returns the old value, so the first caller sees 0 and goes on while later or
        // simultaneous callers see 1 and leave. The flag is not set back, so the work is queued
        // once per process.
        if (Interlocked.Exchange(ref _backgroundStarted, 1) != 0) return;
        // An exception that escapes a pool thread ends the process, which is why drawing goes
        // through TryDraw: it turns a failed drawing into a return value and the loop moves on to
        // the next picture.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            foreach (var type in StickerTypeNames.All)
                foreach (var picture in Catalogue(type))
                {
                    // A picture drawn earlier returns true at once; one being drawn on another
                    // thread makes this loop wait for it rather than draw it twice.
                    if (!picture.TryDraw(out var problem)) Log.Warn($"Drawing the sticker {type}/{picture.Name} in the background failed ({problem}); it is drawn when shown.");
                }
        }, null);
    }

    /// <summary>
    /// 0 until the first request, 1 from then on; changed by Interlocked so that two threads cannot
    /// both see 0.
    /// </summary>
    private static int _backgroundStarted;

    /// <summary>
    /// Runs inside Listed and pairs each design with its type's canvas size. The delegates are
    /// stored, not called.
    /// </summary>
    private static IReadOnlyDictionary<StickerTypes, IReadOnlyList<StickerPicture>> ListAll()
    {
        var all = new Dictionary<StickerTypes, IReadOnlyList<StickerPicture>>();
        foreach (var type in StickerTypeNames.All)
        {
            var (w, h) = SizeOf(type);
            // ToArray matters: a bare Select would build new StickerPicture objects on each
            // enumeration, each with its own Lazy, and finished drawings would be lost to the next
            // caller.
            all[type] = Designs(type).Select(d => new StickerPicture(d.Name, w, h, d.Draw)).ToArray();
        }
        return all;
    }

    /// <summary>The size a type's pictures are drawn at.</summary>
    public static (int Width, int Height) SizeOf(StickerTypes type) => type switch
    {
        StickerTypes.WideAsym or StickerTypes.WideSymm => (256, 128),
        StickerTypes.Tall => (128, 256),
        _ => (128, 128),
    };

    /// <summary>Draws every picture afresh (the library keeps the first drawing; tools measure and show it).</summary>
    public static IReadOnlyDictionary<StickerTypes, IReadOnlyList<Texture2D>> DrawAll()
    {
        // Neither reads nor fills the shared table, so the textures belong to the caller. A design
        // that throws ends the whole call, unlike the background pass, which skips to the next.
        var all = new Dictionary<StickerTypes, IReadOnlyList<Texture2D>>();
        foreach (var type in StickerTypeNames.All)
        {
            var (w, h) = SizeOf(type);
            var list = new List<Texture2D>();
            foreach (var (name, draw) in Designs(type))
            {
                // The same three steps as in StickerPicture's constructor (canvas, draw,
                // ToTexture); change both together or tools will show something other than the
                // game does.
                var canvas = new StickerCanvas(w, h);
                draw(canvas);
                list.Add(canvas.ToTexture(name));
            }
            all[type] = list;
        }
        return all;
    }

    /// <summary>
    /// Array order is catalogue order, and coordinates assume the size SizeOf gives for the type.
    /// Layers are listed from back to front: the target goes from its 58 pixel disc down to its 21
    /// pixel one. The last arm serves Tall and any type not named above, whereas SizeOf's last arm
    /// is 128 × 128, so a new type needs an arm in both.
    /// </summary>
    private static IEnumerable<(string Name, Action<StickerCanvas> Draw)> Designs(StickerTypes type) => type switch
    {
        StickerTypes.Square => new (string, Action<StickerCanvas>)[]
        {
            ("0_0_star", c => c.Figure(Border, Ink, (Star(new(64, 68), 58, 26), Yellow))),
            ("0_1_number7", c => Roundel(c, new(64, 64), 58, "7")),
            ("1_0_checker", c => Checker(c, 12, 12, 104, 104, 4, 4)),
            ("1_1_bolt", c => c.Figure(Border, Ink, (Bolt(new(6, 6), 0.9f, 0.9f), Yellow))),
            ("2_1_flame", c => FlameUp(c, new(64, 98), 1f)),
            ("2_2_target", c => c.Figure(Border, Ink, (Disc(new(64, 64), 58), Blue), (Disc(new(64, 64), 40), White), (Disc(new(64, 64), 21), Red))),
            ("3_2_skull", c => Skull(c, new(64, 60), 1f)),
            ("4_3_number13", c => Roundel(c, new(64, 64), 58, "13")),
        },
        StickerTypes.WideAsym => new (string, Action<StickerCanvas>)[]
        {
            ("0_0_speedlines", c => c.Figure(Border, Ink,
                (Line(new(24, 30), new(228, 30), 20), White), (Line(new(64, 64), new(228, 64), 20), White), (Line(new(104, 98), new(228, 98), 20), White))),
            ("0_1_flames", c => FlamesRight(c)),
            ("1_1_arrow", c => c.Figure(Border, Ink,
                (Polygon(new(12, 44), new(150, 44), new(150, 12), new(246, 64), new(150, 116), new(150, 84), new(12, 84)), Yellow),
                (Box(40, 44, 56, 84), Ink), (Box(76, 44, 92, 84), Ink))),
            ("2_1_bolt", c => c.Figure(Border, Ink, (Polygon(
                new(8, 40), new(112, 18), new(104, 56), new(248, 34), new(140, 110), new(150, 72), new(8, 96)), Yellow))),
            ("2_2_number42", c => Plate(c, 20, 14, 236, 114, "42")),
            ("3_2_checkerfade", c => CheckerFade(c)),
            ("4_3_sharkteeth", c => SharkMouth(c)),
        },
        StickerTypes.WideSymm => new (string, Action<StickerCanvas>)[]
        {
            ("0_0_chevrons", c => c.Figure(Border, Ink,
                (Path(22, new(28, 60), new(128, 22), new(228, 60)), Yellow), (Path(22, new(28, 104), new(128, 66), new(228, 104)), Yellow))),
            ("0_1_checkerband", c => Checker(c, 16, 22, 240, 106, 8, 3)),
            ("1_1_stars", c => c.Figure(Border, Ink,
                (Star(new(48, 70), 38, 17), White), (Star(new(128, 66), 56, 25), Yellow), (Star(new(208, 70), 38, 17), White))),
            ("2_1_wings", c => Wings(c)),
            ("2_2_twinbolts", c => c.Figure(Border, Ink, (Bolt(new(8, 0), 0.9f, 1f, true), Yellow), (Bolt(new(248, 0), -0.9f, 1f, true), Yellow))),
            ("3_2_flames", c => FlamesOut(c)),
            ("4_3_skullbones", c => SkullBones(c)),
        },
        _ => new (string, Action<StickerCanvas>)[]
        {
            ("0_0_stripes", c => c.Figure(Border, Ink, (Box(22, 8, 56, 248, 3), White), (Box(72, 8, 106, 248, 3), White))),
            ("0_1_tristripe", c => c.Figure(Border, Ink, (Box(14, 8, 46, 248, 3), Red), (Box(48, 8, 80, 248, 3), White), (Box(82, 8, 114, 248, 3), Blue))),
            ("1_1_checker", c => Checker(c, 16, 8, 112, 248, 3, 7)),
            ("2_1_bolt", c => c.Figure(Border, Ink, (Bolt(new(0, 0), 1f, 2f), Yellow))),
            ("2_2_number1", c => Plate(c, 12, 24, 116, 232, "1")),
            ("3_2_flame", c => FlameUp(c, new(64, 206), 1.9f, 1.2f)),
            ("4_3_stars", c => c.Figure(Border, Ink,
                (Star(new(64, 54), 40, 18), Yellow), (Star(new(64, 132), 40, 18), White), (Star(new(64, 210), 40, 18), Yellow))),
        },
    };

    // ---- Figures ------------------------------------------------------------------------------

    /// <summary>A lightning bolt drawn for a 128 × 128 box, flipped and stretched into place.</summary>
    private static StickerShape Bolt(Vector2 origin, float sx, float sy, bool onItsSide = false)
    {
        // The array is new on each call, so the loop can overwrite the corners in place.
        Vector2[] v = { new(70, 4), new(24, 70), new(58, 70), new(40, 124), new(104, 52), new(70, 52), new(98, 4) };
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            // Side by side on a wide picture: each bolt lies on its side, taking half the width.
            if (onItsSide) p = new Vector2(p.Y * 0.95f, 128f - p.X);
            // Scaling comes after the quarter turn, so sx stretches along the picture's width
            // either way. A negative sx mirrors the bolt: the tip (40, 124) turns to (117.8, 88),
            // which lands at x 114 from origin 8 with 0.9, and at x 142 from origin 248 with -0.9.
            // The two tips thus face each other across the middle.
            v[i] = origin + new Vector2(p.X * sx, p.Y * sy);
        }
        return Polygon(v);
    }

    /// <summary>
    /// Sizes follow from the radius. At 58 the red ring covers 49 to 53 pixels from the centre,
    /// while the strokes of "13" stay within about 47, so number and ring do not touch.
    /// </summary>
    private static void Roundel(StickerCanvas c, Vector2 centre, float radius, string number)
    {
        var digits = Digits(number, centre, radius * 1.05f, radius * 0.18f);
        c.Figure(Border, Ink, (Disc(centre, radius), White));
        c.Paint(Ring(centre, radius - 7, 4), Red);
        c.Paint(digits, Ink);
    }

    private static void Plate(StickerCanvas c, float x0, float y0, float x1, float y1, string number)
    {
        var centre = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        // The width term stops a number outgrowing a narrow plate. The 216 × 100 plate is limited
        // by its height and gets 72 pixel digits; the 104 × 208 plate is limited by 104 × 1.3 =
        // 135.2 and gets about 97.
        float h = MathF.Min(y1 - y0, (x1 - x0) * 1.3f) * 0.72f;
        c.Figure(Border, Ink, (Box(x0, y0, x1, y1, 16), White));
        c.Paint(Digits(number, centre, h, h * 0.2f), Ink);
    }

    /// <summary>
    /// Needs at least one column and one row, since Union throws on an empty list. Cells are square
    /// only when the counts suit the box: 224 × 84 in 8 by 3 gives 28 × 28, while 96 × 240 in 3 by
    /// 7 gives 32 × 34.3.
    /// </summary>
    private static void Checker(StickerCanvas c, float x0, float y0, float x1, float y1, int columns, int rows)
    {
        float w = (x1 - x0) / columns, h = (y1 - y0) / rows;
        var board = Box(x0, y0, x1, y1);
        var blacks = new List<StickerShape>();
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < columns; k++)
                if ((r + k) % 2 == 0) blacks.Add(Box(x0 + k * w, y0 + r * h, x0 + (k + 1) * w, y0 + (r + 1) * h));
        // The white squares are the board showing between the black ones, so the board has to come
        // first.
        c.Figure(Border, Ink, (board, White), (Union(blacks), Ink));
    }

    private static void CheckerFade(StickerCanvas c)
    {
        // Collects the filled squares of three rows, each column's squares 3 pixels smaller than
        // the last. Rows keep their 34 pixel pitch, starting at y 13, so the gaps between them
        // open up as the squares shrink.
        var squares = new List<StickerShape>();
        float x = 10f;
        for (int col = 0; col < 9 && x < 246f; col++)
        {
            float size = 34f - col * 3f;
            for (int row = 0; row < 3; row++)
                if ((row + col) % 2 == 0) squares.Add(Box(x, 64 - 1.5f * 34 + row * 34, x + size, 64 - 1.5f * 34 + row * 34 + size));
            // Columns go in pairs: an even one is followed directly by its neighbour, an odd one
            // by a gap of 8, 12, 16, then 20 pixels. x runs 10, 44, 83, 111, 148, 170, 205, 221
            // and then 254, which ends the loop after eight columns.
            x += size + (col % 2 == 0 ? 0f : 6f + col * 2f);
        }
        c.Figure(Border, Ink, (Union(squares), White));
    }

    /// <summary>A flame rising from <paramref name="foot"/>: red outside, then orange, a yellow heart low in it.</summary>
    private static void FlameUp(StickerCanvas c, Vector2 foot, float tall, float wide = 1f)
    {
        // The shrinking centre lies above the foot, so the inner layers stay low in the flame and
        // keep clear of its bottom edge. For the tall picture it is at 206 - 26.6 = 179.4.
        var core = foot + new Vector2(0, -14 * tall);
        // The inner layers are the same flame shrunk towards its core.
        StickerShape Body(float k)
        {
            // Offsets stretch by wide and tall separately, but the disc radius and tongue widths
            // below take only wide, so a taller flame gets longer without getting fatter.
            Vector2 At(float dx, float dy) => core + new Vector2(dx * wide * k, dy * tall * k);
            return Union(
                Disc(At(0, 4), 30 * wide * k),
                Tongue(At(-16, -6), At(-30, -36), At(-20, -58), 30 * wide * k),
                Tongue(At(0, -10), At(14, -46), At(-2, -74), 36 * wide * k),
                Tongue(At(16, -6), At(32, -30), At(26, -50), 28 * wide * k));
        }
        // Large to small, since each layer covers the middle of the one before. The highest tip
        // stands 74, 51.8 and 31 pixels above the core at tall 1.
        c.Figure(Border, Ink, (Body(1f), Red), (Body(0.7f), Orange), (Body(0.42f), Yellow));
    }

    /// <summary>Hot-rod flames licking to the right from a rounded root on the left.</summary>
    private static void FlamesRight(StickerCanvas c)
    {
        (float Y, float Reach, float Rise, float Width)[] tongues = { (32, 190, -14, 38), (54, 214, -12, 42), (76, 172, -10, 40), (97, 196, -6, 34) };
        StickerShape Body(float k)
        {
            // The rounded root shrinks by this margin on its left, top and bottom: 0, 4.8 and 9.3
            // pixels for the three layers. Its right side stays at 56, so it still overlaps the
            // tongues, which start at x 30.
            float inset = (1f - k) * 16f;
            // Reach and rise shrink fully with k but width only partly: at 0.42 a tongue is 42% as
            // long yet about 74% as wide, which keeps the yellow layer from turning into a thin
            // line.
            var parts = tongues.Select(t => Tongue(
                new Vector2(30, t.Y), new Vector2(30 + t.Reach * k * 0.55f, t.Y + 8), new Vector2(30 + t.Reach * k, t.Y + t.Rise * k), t.Width * (0.55f + k * 0.45f))).ToList();
            parts.Add(Box(12 + inset, 14 + inset, 56, 114 - inset, 24 * k));
            return Union(parts);
        }
        c.Figure(Border, Ink, (Body(1f), Red), (Body(0.7f), Orange), (Body(0.42f), Yellow));
    }

    /// <summary>Flames from the middle out to both sides.</summary>
    private static void FlamesOut(StickerCanvas c)
    {
        (float Y, float Reach, float Rise, float Width)[] tongues = { (36, 104, -16, 28), (64, 120, -12, 32), (92, 96, -10, 28) };
        StickerShape Body(float k)
        {
            // The disc joins the two sides and shrinks more slowly than the tongues, with radii
            // 40, 34.6 and 29.6. Each tongue is then added twice, side mirroring it about x 128;
            // the longest reaches x 8 and x 248.
            var parts = new List<StickerShape> { Disc(new(128, 64), 40 * (0.55f + 0.45f * k)) };
            foreach (var t in tongues)
                foreach (float side in new[] { 1f, -1f })
                    parts.Add(Tongue(new Vector2(128, t.Y), new Vector2(128 + side * t.Reach * k * 0.55f, t.Y + 8), new Vector2(128 + side * t.Reach * k, t.Y + t.Rise * k), t.Width * (0.5f + k * 0.5f)));
            return Union(parts);
        }
        c.Figure(Border, Ink, (Body(1f), Red), (Body(0.7f), Orange), (Body(0.42f), Yellow));
    }

    private static void SharkMouth(StickerCanvas c)
    {
        // One closed outline: the upper lip from left to right, then the lower lip back again.
        // Running both the same way would make the polygon cross itself. Both lips meet at (10,
        // 64), and the repeated corner there is harmless because SegmentDistance handles a
        // zero-length edge.
        var mouth = new List<Vector2>();
        for (int i = 0; i <= 20; i++)
        {
            float s = i / 20f;
            mouth.Add(new Vector2(10 + 236 * s, 64 - 50 * MathF.Pow(s, 0.7f)));
        }
        for (int i = 20; i >= 0; i--)
        {
            float s = i / 20f;
            mouth.Add(new Vector2(10 + 236 * s, 64 + 50 * MathF.Pow(s, 0.7f)));
        }
        var teeth = new List<StickerShape>();
        for (int i = 0; i < 7; i++)
        {
            // Positions along the mouth as fractions of its 236 pixels. Each tooth is 0.1 wide
            // (23.6 pixels) on a step of 0.115, leaving about 3.5 pixels between teeth; the
            // seventh ends at 0.97, just inside the open end.
            float s0 = 0.18f + i * 0.115f, s1 = s0 + 0.1f, sm = (s0 + s1) / 2f;
            // Has to be the same curve as the upper lip above, or the teeth come away from the
            // gum.
            float top0 = 64 - 50 * MathF.Pow(s0, 0.7f), top1 = 64 - 50 * MathF.Pow(s1, 0.7f);
            float depth = 12 + 16 * sm;
            // The roots start 2 pixels beyond the lip, so no strip of red shows between tooth and
            // border. The next line mirrors the tooth about y 64 by taking 128 - y.
            teeth.Add(Polygon(new(10 + 236 * s0, top0 - 2), new(10 + 236 * s1, top1 - 2), new(10 + 236 * sm, (top0 + top1) / 2 + depth)));
            teeth.Add(Polygon(new(10 + 236 * s0, 128 - top0 + 2), new(10 + 236 * s1, 128 - top1 + 2), new(10 + 236 * sm, 128 - (top0 + top1) / 2 - depth)));
        }
        // Teeth go last: the first pair's tips come to within about 2 pixels of the middle, past
        // the edge of the dark band between y 60 and 68, which would otherwise cut them off.
        c.Figure(Border, Ink, (Polygon(mouth.ToArray()), Red), (Box(60, 60, 246, 68), Ink), (Union(teeth), White));
    }

    private static void Skull(StickerCanvas c, Vector2 at, float k)
    {
        var (bone, holes) = SkullParts(at, k);
        c.Figure(Border, Ink, (bone, White), (holes, Ink));
    }

    /// <summary>
    /// Returns bone and holes apart so that a caller can put layers between or beneath them, as
    /// SkullBones does. Offsets and sizes all scale with k about the given point; at k 1 the bone
    /// runs from 50 above it to 54 below.
    /// </summary>
    private static (StickerShape Bone, StickerShape Holes) SkullParts(Vector2 at, float k)
    {
        var bone = Union(Disc(at + new Vector2(0, -6) * k, 44 * k), Box(at.X - 26 * k, at.Y + 18 * k, at.X + 26 * k, at.Y + 54 * k, 8 * k));
        var holes = Union(
            Disc(at + new Vector2(-18, 0) * k, 13 * k), Disc(at + new Vector2(18, 0) * k, 13 * k),
            Polygon(at + new Vector2(0, 14) * k, at + new Vector2(-7, 27) * k, at + new Vector2(7, 27) * k),
            Line(at + new Vector2(-12, 36) * k, at + new Vector2(-12, 52) * k, 4 * k),
            Line(at + new Vector2(0, 36) * k, at + new Vector2(0, 52) * k, 4 * k),
            Line(at + new Vector2(12, 36) * k, at + new Vector2(12, 52) * k, 4 * k));
        return (bone, holes);
    }

    private static void SkullBones(StickerCanvas c)
    {
        // Two discs, 8 pixels to either side of each end, make the knobs: 38 pixels across against
        // the stick's 16. The ends must differ, because normalizing a zero vector gives NaN.
        StickerShape BoneStick(Vector2 a, Vector2 b) => Union(
            Line(a, b, 16), Disc(a + Vector2.Normalize(b - a).Perp() * 8, 11), Disc(a - Vector2.Normalize(b - a).Perp() * 8, 11),
            Disc(b + Vector2.Normalize(b - a).Perp() * 8, 11), Disc(b - Vector2.Normalize(b - a).Perp() * 8, 11));
        var bones = Union(BoneStick(new(58, 30), new(198, 100)), BoneStick(new(58, 100), new(198, 30)));
        var (skull, holes) = SkullParts(new(128, 52), 0.78f);
        // Skull and bones are both white, so the grown dark skull between them draws the line that
        // separates the two. Placed any later, it would cover the skull.
        c.Figure(Border, Ink, (bones, White), (skull.Grow(Border), Ink), (skull, White), (holes, Ink));
    }

    private static void Wings(StickerCanvas c)
    {
        var feathers = new List<StickerShape>();
        foreach (float side in new[] { 1f, -1f })
            for (int i = 0; i < 4; i++)
            {
                // Lower feathers are shorter and flatter: the top one reaches 110 pixels out and
                // rises 16, the fourth reaches 56 and rises 4. The disc painted afterwards
                // overlaps their inner ends.
                float y = 38 + i * 16, reach = 110 - i * 18;
                feathers.Add(Line(new Vector2(128 + side * 30, y + 6), new Vector2(128 + side * reach, y - 10 + i * 4), 16));
            }
        c.Figure(Border, Ink, (Union(feathers), White), (Disc(new(128, 62), 40), Red), (Star(new(128, 66), 34, 15), Yellow));
    }

    // ---- Racing numbers -----------------------------------------------------------------------

    /// <summary>Blocky racing digits in strokes: x across, y down, in a unit box.</summary>
    private static readonly Dictionary<char, Vector2[][]> DigitStrokes = new()
    {
        ['0'] = new[] { P((0, 0), (1, 0), (1, 1), (0, 1), (0, 0)) },
        ['1'] = new[] { P((0.2f, 0.2f), (0.55f, 0), (0.55f, 1)), P((0.15f, 1), (0.95f, 1)) },
        ['2'] = new[] { P((0, 0), (1, 0), (1, 0.5f), (0, 0.5f), (0, 1), (1, 1)) },
        ['3'] = new[] { P((0, 0), (1, 0), (1, 1), (0, 1)), P((0.2f, 0.5f), (1, 0.5f)) },
        ['4'] = new[] { P((0, 0), (0, 0.55f), (1, 0.55f)), P((0.75f, 0.1f), (0.75f, 1)) },
        ['5'] = new[] { P((1, 0), (0, 0), (0, 0.5f), (1, 0.5f), (1, 1), (0, 1)) },
        ['6'] = new[] { P((1, 0), (0, 0), (0, 1), (1, 1), (1, 0.5f), (0, 0.5f)) },
        ['7'] = new[] { P((0, 0), (1, 0), (0.35f, 1)) },
        ['8'] = new[] { P((0, 0), (1, 0), (1, 1), (0, 1), (0, 0)), P((0, 0.5f), (1, 0.5f)) },
        ['9'] = new[] { P((1, 0.5f), (0, 0.5f), (0, 0), (1, 0), (1, 1), (0, 1)) },
    };

    /// <summary>
    /// Makes one unbroken stroke of a digit; shapes that need the pen lifted, such as 4, take two.
    /// </summary>
    private static Vector2[] P(params (float X, float Y)[] points) => points.Select(p => new Vector2(p.X, p.Y)).ToArray();

    /// <summary>A number <paramref name="height"/> tall centred on <paramref name="centre"/>, strokes <paramref name="stroke"/> wide.</summary>
    private static StickerShape Digits(string number, Vector2 centre, float height, float stroke)
    {
        // Strokes stick out half their width beyond the points they join, so the box for those
        // points is one stroke shorter than the wanted height. Characters must be 0 to 9, the keys
        // of DigitStrokes, and there must be at least one, since Union rejects an empty list.
        float h = height - stroke, w = h * (number.Length > 1 ? 0.42f : 0.5f), gap = stroke * 1.2f;
        float total = number.Length * w + (number.Length - 1) * (gap + stroke);
        var parts = new List<StickerShape>();
        for (int i = 0; i < number.Length; i++)
        {
            // The step adds a stroke to the gap because half a stroke spills from each neighbour.
            // For "42" at height 72 and stroke 14.4, w is 24.2 and the step 55.9, so the corners
            // fall at x 88 and 143.8 and 17.3 pixels stay clear between the digits.
            var corner = new Vector2(centre.X - total / 2f + i * (w + gap + stroke), centre.Y - h / 2f);
            foreach (var stroke1 in DigitStrokes[number[i]])
                parts.Add(Path(stroke, stroke1.Select(p => corner + new Vector2(p.X * w, p.Y * h)).ToArray()));
        }
        return Union(parts);
    }

    /// <summary>
    /// A quarter turn that keeps the length, so a normalized direction times 8 is an offset of 8
    /// pixels.
    /// </summary>
    private static Vector2 Perp(this Vector2 v) => new(-v.Y, v.X);
}

/// <summary>
/// One picture of the sticker library: its name at once, its pixels drawn on first use (once,
/// whichever thread asks first; the others wait for that drawing).
/// </summary>
public sealed class StickerPicture
{
    /// <summary>
    /// Kept beside the Lazy so that TryDraw can build a new one after a failure.
    /// </summary>
    private readonly Func<Texture2D> _draw;
    /// <summary>
    /// Not readonly, because TryDraw swaps it after a failed drawing.
    /// </summary>
    private Lazy<Texture2D> _drawn;

    public StickerPicture(string name, int width, int height, Action<StickerCanvas> draw)
    {
        Name = name;
        // The canvas is made inside the delegate, so an undrawn picture holds no pixels and a
        // second attempt starts on a new canvas instead of a half-painted one.
        _draw = () =>
        {
            var canvas = new StickerCanvas(width, height);
            draw(canvas);
            return canvas.ToTexture(name);
        };
        _drawn = new Lazy<Texture2D>(_draw, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A picture drawn already (tests and tools bring their own).</summary>
    public StickerPicture(Texture2D drawn)
    {
        Name = drawn.Name;
        _draw = () => drawn;
        // A Lazy built from a value counts as created, so IsDrawn is true from the start.
        _drawn = new Lazy<Texture2D>(drawn);
    }

    public string Name { get; }
    /// <summary>
    /// Starts no drawing; false while one is still running and after one has failed.
    /// </summary>
    public bool IsDrawn => _drawn.IsValueCreated;
    /// <summary>
    /// May draw on the calling thread or block until another thread has finished. A failed drawing
    /// throws here, whereas TryDraw reports it.
    /// </summary>
    public Texture2D Texture => _drawn.Value;

    /// <summary>Draws it unless drawn; false with the reason when the drawing failed (the next ask draws afresh).</summary>
    internal bool TryDraw(out string? problem)
    {
        problem = null;
        try
        {
            // Read for its effect alone: it runs the drawing, waits for one under way, or returns
            // at once if the picture exists.
            _ = _drawn.Value;
            return true;
        }
        catch (Exception e)
        {
            problem = e.Message;
            // A failed Lazy keeps its exception: a fresh one lets the picture be drawn when shown.
            Interlocked.Exchange(ref _drawn, new Lazy<Texture2D>(_draw, LazyThreadSafetyMode.ExecutionAndPublication));
            return false;
        }
    }
}
