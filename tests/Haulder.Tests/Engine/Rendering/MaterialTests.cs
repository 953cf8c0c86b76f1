/*
 * Checks when a material lets a pixel through, and that a clone decides alike while sharing the
 * same texture object.
 */
namespace Haulder.Tests.Engine.Rendering;

public class MaterialTests
{
    /// <summary>
    /// The threshold itself counts as drawn: at cutoff 0.5, alpha 0.49 is dropped and 0.5 kept.
    /// Without CutOut the cutoff is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0f, true)]
    [InlineData(true, 0.5f, 0f, false)]
    [InlineData(true, 0.5f, 0.49f, false)]
    [InlineData(true, 0.5f, 0.5f, true)]
    [InlineData(true, 0.1f, 0.2f, true)]
    public void A_cut_out_drops_pixels_below_its_threshold_and_a_clone_keeps_it(bool cutOut, float cutoff, float alpha, bool drawn)
    {
        var m = new Material("Decals") { CutOut = cutOut, AlphaCutoff = cutoff, MainTexture = new Texture2D(2, 2) { Filter = TextureFilter.Point } };
        var clone = m.Clone("Copy");
        Assert.Equal(drawn, m.Draws(alpha));
        Assert.Equal(drawn, clone.Draws(alpha));
        Assert.Same(m.MainTexture, clone.MainTexture);
    }
}
