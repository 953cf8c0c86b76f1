namespace Haulder.Tests.Game.Customization;

public class StickerLibraryTests
{
    /// <summary>
    /// Every picture is priced by its name, drawn at its type's size, and whole: its border
    /// never runs off the picture (a cut outline reads as a broken sticker on the car).
    /// </summary>
    [Fact]
    public void EachTypeHasSixPicturesOrMore_NamedByTheirLevels_WholeInsideTheirEdges()
    {
        foreach (var type in StickerTypeNames.All)
        {
            var pictures = StickerLibrary.Pictures(type);
            Assert.True(pictures.Count >= 6, $"{type}: {pictures.Count} pictures");
            Assert.Equal(pictures.Count, pictures.Select(p => p.Name).Distinct().Count());
            var (w, h) = StickerLibrary.SizeOf(type);
            foreach (var p in pictures)
            {
                Assert.True(SkinResourcesInventory.TryParseStickerName(p.Name, out _, out _), p.Name);
                Assert.Equal((w, h), (p.Width, p.Height));
                for (int x = 0; x < w; x++)
                    Assert.True(p.GetPixel(x, 0).A == 0 && p.GetPixel(x, h - 1).A == 0, $"{type}/{p.Name} touches its top or bottom at column {x}");
                for (int y = 0; y < h; y++)
                    Assert.True(p.GetPixel(0, y).A == 0 && p.GetPixel(w - 1, y).A == 0, $"{type}/{p.Name} touches a side at row {y}");
                float cover = p.GetPixels32().Count(c => c.A > 127) / (float)(w * h);
                Assert.True(cover > 0.2f, $"{type}/{p.Name} covers only {cover:P0}");
            }
        }
    }
}
