/*
 * Times two steps separately: drawing the sticker pictures, and building the inventory from
 * pictures already drawn. Run keeps the last set drawn and uses it for the build, the printed
 * counts and the optional sheet. ContactSheet lays that sheet out in rows of cells, Checker and
 * Box paint the backgrounds, and Blend puts the stickers on top, so backgrounds must be painted
 * first. Put and At let all of them count rows from the top.
 */
using System.Diagnostics;

namespace Haulder.Bench;

/// <summary>
/// What the skin inventory costs when first used: drawing the sticker library and making the
/// colours with their prices. With --sheet it also writes every sticker on one picture: each at
/// full size over a checker (see-through shows), and below it small, as on a car seen from above,
/// over red, black and white paint.
/// </summary>
public sealed class SkinsScenario : IBenchScenario
{
    public string Name => "skins";
    public string Description => "sticker drawing and inventory build at first use [rounds=5] [--sheet PATH]";

    public void Run(string[] args)
    {
        int rounds = 5;
        string? sheet = null;
        // Options come in any order: the word after --sheet is taken as the path and skipped, the
        // last positive number sets the rounds, and anything else is ignored.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sheet" && i + 1 < args.Length) sheet = args[++i];
            else if (int.TryParse(args[i], out var n) && n > 0) rounds = n;
        }
        // Drawn once before the clock starts, so one-time costs stay out of the average.
        IReadOnlyDictionary<StickerTypes, IReadOnlyList<Texture2D>> pictures = StickerLibrary.DrawAll();
        var draw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) pictures = StickerLibrary.DrawAll();
        draw.Stop();
        var build = Stopwatch.StartNew();
        SkinResourcesInventory inventory = null!;
        // The lookup returns finished pictures, which keeps drawing time out of the build time.
        for (int i = 0; i < rounds; i++)
            inventory = SkinResourcesInventory.Build(new SkinInventoryConfig(), t => pictures[t], Array.Empty<Haulder.Game.PowerUps.IPowerUp>());
        build.Stop();
        int stickers = pictures.Values.Sum(l => l.Count);
        Console.WriteLine($"stickers: {stickers} ({string.Join(", ", StickerTypeNames.All.Select(t => $"{t} {pictures[t].Count}"))})");
        Console.WriteLine($"colours: {inventory.GetResources<SkinColorResource>().Count}");
        Console.WriteLine($"drawing the stickers: {draw.Elapsed.TotalMilliseconds / rounds:F1} ms");
        Console.WriteLine($"building the inventory from drawn stickers: {build.Elapsed.TotalMilliseconds / rounds:F2} ms");
        if (sheet != null)
        {
            ContactSheet(pictures).SavePng(sheet);
            Console.WriteLine($"sheet: {Path.GetFullPath(sheet)}");
        }
    }

    /// <summary>
    /// Each row of cells is 272 + 120 = 392 pixels tall: the full-size sticker above, its small
    /// copies in the strip below.
    /// </summary>
    private const int Cell = 272, SmallRow = 120, PerRow = 8;
    private const float SmallScale = 0.375f;
    private static readonly Color32[] Paints = { new(200, 30, 30), new(25, 25, 25), new(235, 235, 235) };

    private static Texture2D ContactSheet(IReadOnlyDictionary<StickerTypes, IReadOnlyList<Texture2D>> pictures)
    {
        // Rounds up for each type, since a type begins on a new row: 8 stickers take (8 + 7) / 8 =
        // 1 row, 9 take 2.
        int rows = StickerTypeNames.All.Sum(t => (pictures[t].Count + PerRow - 1) / PerRow);
        var sheet = new Texture2D(Cell * PerRow, rows * (Cell + SmallRow), "StickerSheet");
        sheet.Fill(new Color32(70, 74, 80));
        int row = 0;
        foreach (var type in StickerTypeNames.All)
        {
            var list = pictures[type];
            for (int i = 0; i < list.Count; i++)
            {
                // Only a type's ninth, seventeenth and later such stickers move down here; the
                // step after the loop leaves its last row for the next type.
                if (i > 0 && i % PerRow == 0) row++;
                int left = (i % PerRow) * Cell + 8, top = row * (Cell + SmallRow) + 8;
                var p = list[i];
                Checker(sheet, left, top, p.Width, p.Height);
                Blend(sheet, p, left, top, 1f);
                int sw = (int)(p.Width * SmallScale), sh = (int)(p.Height * SmallScale);
                for (int k = 0; k < Paints.Length; k++)
                {
                    int x = left + k * (sw + 8), y = row * (Cell + SmallRow) + Cell + 4;
                    // Stops at the cell's edge. A sticker 128 wide gives 48-wide copies and all
                    // three paints fit; one 256 wide gives 96, and the third would end at 310,
                    // past the limit of 264.
                    if (x + sw + 6 > left + Cell - 8) break;
                    // The paint reaches 3 pixels beyond the copy on each side, and the two height
                    // limits, 112 and 106, keep that border for tall stickers too.
                    Box(sheet, x, y, sw + 6, Math.Min(sh + 6, SmallRow - 8), Paints[k]);
                    Blend(sheet, p, x + 3, y + 3, SmallScale, SmallRow - 14);
                }
            }
            row++;
        }
        sheet.Apply();
        return sheet;
    }

    // Sheet rows are counted from the top here; textures keep theirs from the bottom.
    private static void Put(Texture2D t, int x, int yFromTop, Color32 c) => t.SetPixel(x, t.Height - 1 - yFromTop, c);

    private static Color32 At(Texture2D t, int x, int yFromTop) => t.GetPixel(x, t.Height - 1 - yFromTop);

    private static void Box(Texture2D t, int x0, int y0, int w, int h, Color32 c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) Put(t, x, y, c);
    }

    private static void Checker(Texture2D t, int x0, int y0, int w, int h)
    {
        // Squares of 16 pixels counted from the sticker's own corner: (0, 0) is light, (16, 0)
        // dark, (16, 16) light again.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Put(t, x0 + x, y0 + y, ((x / 16) + (y / 16)) % 2 == 0 ? new Color32(150, 150, 150) : new Color32(110, 110, 110));
    }

    /// <summary>Draws <paramref name="p"/> scaled by averaging the source pixels under each target pixel.</summary>
    private static void Blend(Texture2D sheet, Texture2D p, int x0, int y0, float scale, int maxHeight = int.MaxValue)
    {
        // The height limit crops the bottom of the picture and does not shrink it.
        int w = (int)(p.Width * scale), h = Math.Min((int)(p.Height * scale), maxHeight);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // At scale 0.375, target column 0 averages source columns 0 and 1, column 1 takes
                // 2 to 4, and column 2 takes 5 to 7. At scale 1 each target pixel has exactly one
                // source pixel.
                int sx0 = (int)(x / scale), sx1 = Math.Max(sx0 + 1, (int)((x + 1) / scale));
                int sy0 = (int)(y / scale), sy1 = Math.Max(sy0 + 1, (int)((y + 1) / scale));
                float r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++, n++)
                    {
                        var c = At(p, sx, sy);
                        // Weighting by alpha keeps the hidden colour of see-through pixels out of
                        // the average.
                        float ca = c.A / 255f;
                        r += c.R * ca; g += c.G * ca; b += c.B * ca; a += ca;
                    }
                if (a <= 0) continue;
                float cover = a / n;
                var under = At(sheet, x0 + x, y0 + y);
                // The sums are already weighted by alpha, so only the background is scaled. With
                // two of four pixels opaque at red 200, r / n is 100 and cover 0.5; over red 25
                // that gives 112.
                Put(sheet, x0 + x, y0 + y, new Color32(
                    (byte)(r / n + under.R * (1 - cover)), (byte)(g / n + under.G * (1 - cover)), (byte)(b / n + under.B * (1 - cover))));
            }
    }
}
