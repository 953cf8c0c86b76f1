using System.Numerics;

namespace Haulder.Game.Content.Cars;

/// <summary>
/// Every car twice, seen from the game's camera angle: the back row in its default skin, the
/// front row painted and stickered from the skin inventory, with the roof guns the skins mount.
/// </summary>
public static class SkinShowroomScene
{
    public const string Name = "SkinShowroom";

    // A body colour and a stripe colour per car, in catalogue order (inventory values).
    private static readonly (string Body, string Accent)[] Paints =
    {
        ("0055FFFF", "FFFFFFFF"), ("1A1A1AFF", "FFD455FF"), ("FF5595FF", "FFFFFFFF"), ("39AA55FF", "000000FF"), ("FFFFFFFF", "FF0000FF"),
    };

    public static void Register(SceneManager scenes) => scenes.Register(Name, scene => Build(scene.World));

    public static void Build(World world)
    {
        Daylight.Apply(world);
        Daylight.AddSun();
        Daylight.AddFloor(80, "ShowroomFloor");
        CarsManager.Ensure(world);

        var cars = CarTemplates.AllTemplates;
        float spacing = 3.4f, x0 = -spacing * (cars.Count - 1) / 2f;
        var facing = Quaternion.Identity; // fronts up the screen, as a run shows them
        for (int i = 0; i < cars.Count; i++)
        {
            cars[i].Instantiate(new Vector3(x0 + i * spacing, 0.02f, 3.2f), facing);
            var painted = cars[i].Instantiate(new Vector3(x0 + i * spacing, 0.02f, -3.2f), facing);
            painted.AddComponent(new PaintOnStart { Index = i });
        }

        var cam = CarYardScene.AddFollowCamera(world);
        cam.GetComponent<Camera>()!.OrthographicSize = 8.5f;
        cam.Follow(new GameObject("Focus"), true);
    }

    // The skin manager draws its skin when it wakes; the new look goes on after that.
    private sealed class PaintOnStart : Component
    {
        public int Index;
        protected override void Start() => Paint(GetComponent<SkinManager>(), Index);
    }

    /// <summary>A copy of the car's skin in the <paramref name="index"/>th paint, every sticker part given a picture of its type.</summary>
    public static void Paint(SkinManager? skin, int index)
    {
        if (skin?.ActiveSkin == null) return;
        var inventory = SkinResourcesInventory.GetCurrent();
        var look = skin.ActiveSkin.Clone();
        var (body, accent) = Paints[index % Paints.Length];
        if (look.GetColorPartByName("Body") is { } b) b.ResourceValue = body;
        if (look.GetColorPartByName("Accent") is { } a) a.ResourceValue = accent;
        int n = index;
        foreach (var part in look.Stickers)
        {
            var pictures = inventory.GetStickerResources(part.GetStickerType());
            if (pictures.Count > 0) part.ResourceValue = pictures[n++ % pictures.Count].GetResourceValue();
        }
        skin.ApplySkin(look);
    }
}
