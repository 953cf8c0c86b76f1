/*
 * Holds the fixed colours of the locations as red, green and blue shares from 0 to 1, so that a
 * tint is changed in one place. The single colours are named by surface, and three arrays give
 * alternatives for surfaces that vary. Nothing is computed here; LocationScenes.Build reads Sky
 * when it creates the run camera.
 */
namespace Haulder.Game.WorldItems;

/// <summary>The toy palette of the locations: warm, saturated, the demo city's colours.</summary>
public static class LocationPalette
{
    public static readonly Color Grass = new(0.55f, 0.8f, 0.34f);
    /// <summary>
    /// Only a shade lighter than Grass (0.02 more red, 0.015 more green, 0.01 more blue), so the
    /// two read as one lawn; a bigger gap would make the stripes stand out.
    /// </summary>
    public static readonly Color GrassStripe = new(0.57f, 0.815f, 0.35f);
    public static readonly Color Surroundings = new(0.5f, 0.76f, 0.32f);
    public static readonly Color Asphalt = new(0.36f, 0.37f, 0.43f);
    public static readonly Color Pavement = new(0.88f, 0.85f, 0.78f);
    public static readonly Color Kerb = new(0.96f, 0.94f, 0.89f);
    public static readonly Color LaneWhite = new(0.97f, 0.96f, 0.9f);
    public static readonly Color LaneYellow = new(0.98f, 0.8f, 0.26f);
    public static readonly Color PathSand = new(0.9f, 0.8f, 0.6f);
    public static readonly Color PlazaLight = new(0.93f, 0.89f, 0.82f);
    /// <summary>
    /// Each channel is 0.08 to 0.09 below PlazaLight, which keeps the hue close while the two stay
    /// distinct.
    /// </summary>
    public static readonly Color PlazaDark = new(0.85f, 0.8f, 0.73f);
    public static readonly Color Water = new(0.35f, 0.7f, 0.95f);
    public static readonly Color WaterBank = new(0.78f, 0.74f, 0.68f);
    public static readonly Color Lawn = new(0.6f, 0.82f, 0.38f);
    public static readonly Color Hedge = new(0.3f, 0.6f, 0.27f);
    public static readonly Color Stone = new(0.9f, 0.86f, 0.8f);
    public static readonly Color WallStone = new(0.84f, 0.76f, 0.66f);
    public static readonly Color WallCap = new(0.93f, 0.9f, 0.84f);
    public static readonly Color Glass = new(0.27f, 0.42f, 0.6f);
    public static readonly Color GlassLight = new(0.46f, 0.64f, 0.82f);
    public static readonly Color ShopGlass = new(0.2f, 0.3f, 0.42f);
    public static readonly Color Door = new(0.55f, 0.33f, 0.22f);
    public static readonly Color RoofTop = new(0.8f, 0.81f, 0.84f);
    public static readonly Color RoofUnit = new(0.86f, 0.87f, 0.89f);
    public static readonly Color WaterTank = new(0.62f, 0.4f, 0.3f);
    public static readonly Color Beacon = new(0.95f, 0.25f, 0.2f);
    public static readonly Color Trunk = new(0.5f, 0.33f, 0.22f);
    public static readonly Color Leaves = new(0.32f, 0.66f, 0.28f);
    public static readonly Color LeavesLight = new(0.5f, 0.76f, 0.3f);
    public static readonly Color Pine = new(0.2f, 0.52f, 0.32f);
    public static readonly Color RampYellow = new(0.98f, 0.76f, 0.2f);
    public static readonly Color RampStripe = new(0.24f, 0.24f, 0.28f);
    public static readonly Color Railing = new(0.97f, 0.96f, 0.93f);
    /// <summary>
    /// Blue is the highest channel here, so this is a cool grey, unlike the warm, near-white Kerb.
    /// </summary>
    public static readonly Color KerbGrey = new(0.56f, 0.58f, 0.62f);
    public static readonly Color FenceRail = new(0.3f, 0.44f, 0.36f);
    public static readonly Color Sky = new(0.62f, 0.82f, 0.98f);

    /// <summary>
    /// The readonly keyword fixes the array reference, not its elements: assigning Roofs[0] would
    /// change that colour for all later readers.
    /// </summary>
    public static readonly Color[] Roofs =
    {
        new(0.78f, 0.27f, 0.2f), new(0.55f, 0.33f, 0.25f), new(0.45f, 0.52f, 0.66f), new(0.86f, 0.45f, 0.3f), new(0.4f, 0.42f, 0.46f),
    };

    public static readonly Color[] Awnings =
    {
        new(0.95f, 0.45f, 0.3f), new(0.3f, 0.6f, 0.85f), new(0.96f, 0.78f, 0.28f), new(0.42f, 0.74f, 0.45f), new(0.85f, 0.4f, 0.6f),
    };

    /// <summary>
    /// Four entries, where Roofs and Awnings have five: an index of 4 is valid there but out of
    /// range here, so take the bound from this array's own Length.
    /// </summary>
    public static readonly Color[] Flowers =
    {
        new(0.96f, 0.4f, 0.45f), new(0.98f, 0.85f, 0.3f), new(0.75f, 0.5f, 0.9f), new(1f, 0.96f, 0.96f),
    };
}
