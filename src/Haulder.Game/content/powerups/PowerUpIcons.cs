/*
 * Draws the ten power-up icons pixel by pixel. Each public icon method hands Paint a badge colour
 * and a callback; Paint creates the texture, lays down the rim and badge, then runs the callback
 * with a Painter whose pen is set to the figure colour. Later shapes overwrite earlier ones, so
 * the order of calls decides what shows. Every call makes a new texture; PowerUpTemplates.Icons
 * holds one of each for sharing.
 */
using System.Numerics;
using Pal = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.PowerUps;

/// <summary>
/// The power-up pictograms: a white figure on a round badge in the palette, with a dark rim, drawn
/// once into a small texture. Guns are blue, throws orange, defences green, the partner yellow.
/// </summary>
public static class PowerUpIcons
{
    /// <summary>
    /// The figures and the badge use fixed coordinates for 64 pixels, with the centre at 32, so
    /// changing this alone crops or offsets the art instead of scaling it.
    /// </summary>
    public const int Size = 64;
    private static readonly Color32 Clear = new(0, 0, 0, 0);
    private static readonly Color32 Figure = new(250, 250, 250);
    private static readonly Color32 Shade = (Color32)Pal.GetColor(Pal.ColorNames.DarkGrey, -1);

    public static Texture2D Gun() => Paint("Gun", Pal.ColorNames.Blue, p =>
    {
        p.Rect(14, 34, 50, 42);          // slide
        p.Rect(16, 18, 26, 36);          // grip
        p.Rect(26, 28, 32, 34);          // trigger guard
        p.Rect(46, 42, 49, 45);          // sight
    });

    public static Texture2D MachineGun() => Paint("MachineGun", Pal.ColorNames.Blue, p =>
    {
        p.Rect(10, 34, 36, 44);          // body
        p.Rect(36, 40, 56, 43);          // barrels
        // Covers rows 35 to 37 while the barrel above starts at row 40, so two rows of badge keep
        // the barrels apart.
        p.Rect(36, 35, 56, 38);
        p.Rect(20, 22, 26, 34);          // stand
        p.Rect(14, 18, 32, 22);
    });

    public static Texture2D DoubleShotgun() => Paint("DoubleShotgun", Pal.ColorNames.Blue, p =>
    {
        p.Rect(12, 37, 54, 42);          // upper barrel
        p.Rect(12, 29, 54, 34);          // lower barrel
        p.Triangle(new(8, 22), new(18, 44), new(22, 26)); // stock
    });

    public static Texture2D Missile() => Paint("Missile", Pal.ColorNames.Red, p =>
    {
        p.Rect(14, 28, 42, 36);          // body
        p.Triangle(new(42, 26), new(42, 38), new(54, 32)); // nose
        p.Triangle(new(12, 36), new(20, 36), new(12, 44)); // fins
        p.Triangle(new(12, 28), new(20, 28), new(12, 20));
    });

    public static Texture2D Grenade() => Paint("Grenade", Pal.ColorNames.Orange, p =>
    {
        p.Circle(32, 27, 13);
        p.Rect(27, 38, 37, 44);          // cap
        p.Rect(36, 42, 46, 45);          // lever
        p.Ring(22, 44, 3, 5);            // pin
    });

    public static Texture2D MolotovCocktail() => Paint("MolotovCocktail", Pal.ColorNames.Orange, p =>
    {
        p.Rect(24, 14, 40, 36);          // bottle
        p.Triangle(new(24, 36), new(40, 36), new(32, 42));
        // Starts at 40, below the shoulder's tip at 42, so the neck overlaps the narrowing
        // triangle and joins it without a break.
        p.Rect(30, 40, 34, 46);          // neck
        p.Triangle(new(27, 46), new(37, 46), new(32, 56)); // flame
    });

    public static Texture2D Barrel() => Paint("Barrel", Pal.ColorNames.Orange, p =>
    {
        p.Rect(21, 14, 43, 50);
        p.Rect(19, 18, 45, 46);
        // Must follow both rectangles, and spans the wider one's full 19 to 45 so the gap cuts
        // right across.
        p.Erase(19, 24, 45, 26);         // hoops
        p.Erase(19, 38, 45, 40);
    });

    public static Texture2D RoadSpikes() => Paint("RoadSpikes", Pal.ColorNames.Green, p =>
    {
        p.Rect(12, 20, 52, 24);
        for (int i = 0; i < 4; i++)
        {
            // Left corners fall at 12, 22, 32 and 42, so the last spike ends at 52, flush with the
            // strip.
            float x = 12 + i * 10;
            p.Triangle(new(x, 24), new(x + 10, 24), new(x + 5, 40));
        }
    });

    public static Texture2D FireShield() => Paint("FireShield", Pal.ColorNames.Green, p =>
    {
        p.Ring(32, 30, 13, 17);
        p.Triangle(new(26, 40), new(38, 40), new(32, 54)); // flames over the ring
        p.Triangle(new(16, 36), new(24, 42), new(14, 48));
        p.Triangle(new(48, 36), new(40, 42), new(50, 48));
    });

    public static Texture2D Partner() => Paint("Partner", Pal.ColorNames.Yellow, p =>
    {
        p.Rect(10, 24, 54, 34);          // body
        p.Rect(20, 34, 44, 42);          // cabin
        p.Circle(20, 23, 5);             // wheels
        p.Circle(44, 23, 5);
    });

    private static Texture2D Paint(string name, Pal.ColorNames badge, Action<Painter> figure)
    {
        var t = new Texture2D(Size, Size, "PowerUpIcon." + name);
        t.Fill(Clear);
        var p = new Painter(t, Shade);
        // Radius 31 under radius 28 leaves a rim three pixels wide.
        p.Circle(32, 32, 31);
        // Badge has to be set before the figure runs, because Erase paints with it.
        p.Color = p.Badge = (Color32)Pal.GetColor(badge);
        p.Circle(32, 32, 28);
        p.Color = Figure;
        figure(p);
        t.Apply();
        return t;
    }

    /// <summary>Filled shapes in pixel units, bottom-left origin; a pixel is in when its centre is.</summary>
    public sealed class Painter
    {
        private readonly Texture2D _t;
        public Color32 Color;
        public Color32 Badge;

        public Painter(Texture2D texture, Color32 color)
        {
            _t = texture;
            Color = color;
        }

        /// <summary>
        /// Upper bounds are exclusive: 14 to 50 fills columns 14 to 49, 36 pixels. Nothing is
        /// clipped here, so callers keep within the texture.
        /// </summary>
        public void Rect(int x0, int y0, int x1, int y1)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) _t.SetPixel(x, y, Color);
        }

        /// <summary>Puts the badge colour back (cuts a gap into the figure).</summary>
        public void Erase(int x0, int y0, int x1, int y1)
        {
            // The pen colour is restored afterwards, so the figure can go on drawing.
            var keep = Color;
            Color = Badge;
            Rect(x0, y0, x1, y1);
            Color = keep;
        }

        /// <summary>
        /// A negative inner radius switches off the hole test; squared, -1 would otherwise drop
        /// centre pixels, whose squared distance is 0.5.
        /// </summary>
        public void Circle(float cx, float cy, float r) => Ring(cx, cy, -1f, r);

        public void Ring(float cx, float cy, float inner, float outer)
        {
            for (int y = (int)(cy - outer - 1); y <= cy + outer + 1; y++)
                for (int x = (int)(cx - outer - 1); x <= cx + outer + 1; x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    float d2 = dx * dx + dy * dy;
                    if (d2 <= outer * outer && (inner < 0 || d2 >= inner * inner)) _t.SetPixel(x, y, Color);
                }
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c)
        {
            // Floor and ceiling give a box holding every pixel whose centre can lie inside.
            int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    float e0 = Edge(a, b, q), e1 = Edge(b, c, q), e2 = Edge(c, a, q);
                    // Accepting all signs alike lets corners come in either winding. For the
                    // missile's nose, pixel (45, 31) gives -42, -57 and -45, so it is filled. Zero
                    // counts as inside, so centres on an edge are drawn.
                    if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0)) _t.SetPixel(x, y, Color);
                }
        }

        /// <summary>
        /// Cross product: positive when q lies left of the line from a to b, negative to its right,
        /// zero on it.
        /// </summary>
        private static float Edge(Vector2 a, Vector2 b, Vector2 q) => (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);
    }
}
