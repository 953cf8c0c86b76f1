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

    /// <summary>
    /// The inventory names the library's pictures without drawing them; a picture is drawn once,
    /// when first shown, even when two threads ask for it at the same moment (the garage's worker
    /// and a car being painted).
    /// </summary>
    [Fact]
    public async Task APictureIsDrawnOnceAndOnlyWhenItsPixelsAreAskedFor()
    {
        int drawn = 0;
        using var gate = new ManualResetEventSlim();
        var picture = new StickerPicture("1_2_test", 8, 8, c =>
        {
            Interlocked.Increment(ref drawn);
            gate.Wait(TimeSpan.FromSeconds(5));
        });
        var inventory = SkinResourcesInventory.Build(new SkinInventoryConfig(),
            type => type == StickerTypes.Square ? new[] { picture } : Array.Empty<StickerPicture>(), Array.Empty<IPowerUp>());
        var resource = Assert.Single(inventory.GetStickerResources(StickerTypes.Square));
        Assert.Equal("Square/1_2_test", resource.GetResourceValue());
        Assert.Equal(0, drawn);
        Assert.False(picture.IsDrawn);

        var first = Task.Run(() => picture.Texture);
        var second = Task.Run(() => resource.Sprite);
        await Task.Delay(50);
        gate.Set();
        var texture = await first;
        Assert.Same(texture, await second);
        Assert.Same(texture, resource.Sprite);
        Assert.Equal(1, drawn);
        Assert.Equal((8, 8, "1_2_test"), (texture.Width, texture.Height, texture.Name));
    }

    /// <summary>A drawing that fails (on the worker, say) is not kept: the picture is drawn afresh when shown.</summary>
    [Fact]
    public void AFailedDrawingIsTriedAgainWhenThePictureIsShown()
    {
        int tries = 0;
        var picture = new StickerPicture("0_0_flaky", 4, 4, c =>
        {
            if (Interlocked.Increment(ref tries) == 1) throw new InvalidOperationException("out of ink");
        });
        Assert.False(picture.TryDraw(out var problem));
        Assert.Equal("out of ink", problem);
        Assert.False(picture.IsDrawn);
        Assert.Equal(4, picture.Texture.Width);
        Assert.True(picture.TryDraw(out _));
        Assert.Equal(2, tries);
    }
}
