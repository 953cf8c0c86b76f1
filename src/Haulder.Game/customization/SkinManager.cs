using System.Numerics;

namespace Haulder.Game.Customization;

/// <summary>
/// Paints and arms one car model: its default skin (content), the user skin the player applied
/// (stored in the profile) and the active skin on show. The body's first material takes a small
/// colour texture (a grid of flat cells, one per colour part), the sticker shell's a larger
/// texture of decals, and each weapon part's mount point under the body gets the power-up it
/// names. Every car model carries one; the run car, the start screen's cars and the partner alike.
/// Cars with the same stickers share one sticker texture (<see cref="StickerSheets"/>) until one of
/// them edits a part of it.
/// </summary>
public sealed class SkinManager : Component, ISkinManager
{
    public const int ColorCellSize = 5, ColorGridSize = 5;
    public const int ColorsTextureSize = ColorCellSize * ColorGridSize;
    public const int StickersTextureWidth = 256, StickersTextureHeight = 512;
    public const int MaterialIndex = 0;
    public const string StickersFolder = "Stickers";
    public const string SkinsFolderName = "Skins";

    private static readonly Color32 Clear = new(0, 0, 0, 0);
    private static readonly Dictionary<string, string?> SkinTexts = new(StringComparer.Ordinal);

    /// <summary>Where the default skins are read from (the game's content).</summary>
    public static string SkinsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "cars", SkinsFolderName);

    /// <summary>This car's key in the profile's owned and new resource lists.</summary>
    public string OwnerName = "";
    /// <summary>The body: its renderer takes the colours, its children are the weapon mount points.</summary>
    public GameObject? Body;
    /// <summary>The decal shell: its renderer takes the sticker texture.</summary>
    public GameObject? Stickers;
    /// <summary>The default skin's file, relative to the skins folder.</summary>
    public string DefaultSkinPath = "";

    public CarSkin? DefaultSkin { get; private set; }
    public CarSkin? UserSkin { get; private set; }
    public CarSkin? ActiveSkin { get; private set; }
    public Texture2D? CurrentColorsTexture { get; private set; }
    public Texture2D? CurrentStickersTexture { get; private set; }

    private MeshRenderer? _bodyRenderer, _stickerRenderer;

    /// <summary>The name the user skin is stored under: the default skin's, "Default" read as "User".</summary>
    public string UserSkinName => (DefaultSkin?.Name ?? "").Replace("Default", "User", StringComparison.Ordinal);

    protected override void Awake()
    {
        if (!LoadDefault(DefaultSkinPath)) return;
        _bodyRenderer = OwnMaterial(Body);
        _stickerRenderer = OwnMaterial(Stickers);
        CurrentColorsTexture = NewColorsTexture(Name + "Colors");
        UserSkin = Load(null) ?? DefaultSkin!.Clone(UserSkinName);
        ApplySkin(UserSkin);
    }

    // Cars of one kind share their materials; a skin is this car's alone.
    private static MeshRenderer? OwnMaterial(GameObject? go)
    {
        var renderer = go?.GetComponent<MeshRenderer>();
        if (renderer == null) return null;
        var materials = renderer.Materials;
        materials[MaterialIndex] = materials[MaterialIndex].Clone(go!.Name + "Skin");
        renderer.Materials = materials;
        return renderer;
    }

    // ---- Loading ------------------------------------------------------------------------------

    /// <summary>Reads the default skin at <paramref name="path"/> under the skins folder into <see cref="DefaultSkin"/>; false (logged) when it is missing or invalid.</summary>
    public bool LoadDefault(string path)
    {
        DefaultSkin = ReadDefault(path);
        return DefaultSkin != null;
    }

    /// <summary>A default skin from the content, or none (logged). The start screen counts weapon parts with it too.</summary>
    public static CarSkin? ReadDefault(string path)
    {
        string? text;
        lock (SkinTexts)
        {
            if (!SkinTexts.TryGetValue(path ?? "", out text))
            {
                try { text = File.ReadAllText(Path.Combine(SkinsFolder, path ?? "")); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Warn($"Skin {path}: {e.Message}");
                    text = null;
                }
                SkinTexts[path ?? ""] = text;
            }
        }
        var skin = text == null ? null : CarSkin.FromJson(text, path ?? "");
        if (skin == null || !IsValid(skin, skin))
        {
            Log.Warn("Failed to load skin of " + path + ". Skin is invalid");
            return null;
        }
        return skin;
    }

    /// <summary>Forgets the skin texts read so far (tests that write their own).</summary>
    public static void ForgetReadSkins()
    {
        lock (SkinTexts) SkinTexts.Clear();
    }

    /// <summary>The stored skin named like <paramref name="skin"/> (the user skin when none), read against the default; none when absent or invalid.</summary>
    public CarSkin? Load(CarSkin? skin)
    {
        if (DefaultSkin == null) return null;
        string name = skin?.Name ?? UserSkinName;
        var stored = PrefsManager.Instance.GetSkinsStatus().GetCarSkin(name);
        return stored == null ? null : StoredSkin.Adopt(DefaultSkin, stored, name, SkinResourcesInventory.GetCurrent());
    }

    /// <summary>
    /// A skin laid out like the default (every part of it by name) passes. Part names must be
    /// unique within each list, so the first entry of a name is the only one.
    /// </summary>
    public static bool IsValid(CarSkin? skin, CarSkin defaultSkin)
    {
        if (skin == null) return false;
        if (StoredSkin.MissingParts(defaultSkin, skin).Count > 0) return false;
        return Unique(skin.Colors) && Unique(skin.Stickers) && Unique(skin.Weapons);
    }

    private static bool Unique<T>(List<T> parts) where T : CarPartSkinProperties =>
        parts.Select(p => p.PartName).Distinct(StringComparer.Ordinal).Count() == parts.Count;

    // ---- Drawing ------------------------------------------------------------------------------

    /// <summary>Makes <paramref name="skin"/> the active skin and draws it whole; nothing when it already is (the same object).</summary>
    public void ApplySkin(CarSkin? skin)
    {
        if (skin == null || ReferenceEquals(skin, ActiveSkin) || CurrentColorsTexture == null) return;
        skin.Normalize();
        ActiveSkin = skin;

        CurrentColorsTexture.Fill(Clear);
        foreach (var part in skin.Colors) PaintColor(part);
        CurrentColorsTexture.Apply();
        if (_bodyRenderer != null) _bodyRenderer.Materials[MaterialIndex].MainTexture = CurrentColorsTexture;

        // Taken before the old sheet goes, so the same stickers again keep their sheet unpainted.
        var previous = CurrentStickersTexture;
        CurrentStickersTexture = StickerSheets.Take(StickerSheets.KeyOf(skin.Stickers), () => PaintSheet(skin));
        StickerSheets.Release(previous);
        if (_stickerRenderer != null) _stickerRenderer.Materials[MaterialIndex].MainTexture = CurrentStickersTexture;

        foreach (var part in skin.Weapons.ToArray()) UpdatePartWeapon(part);
    }

    /// <summary>Redraws one part of the active skin, by its kind.</summary>
    public void UpdatePart(CarPartSkinProperties? part)
    {
        switch (part)
        {
            case CarColorPartSkinProperties c: UpdatePartColor(c); break;
            case CarStickerPartSkinProperties s: UpdatePartSticker(s); break;
            case CarWeaponPartSkinProperties w: UpdatePartWeapon(w); break;
        }
    }

    public void UpdatePartColor(CarColorPartSkinProperties part)
    {
        if (CurrentColorsTexture == null) return;
        PaintColor(part);
        CurrentColorsTexture.Apply();
    }

    /// <summary>Paints the part's sticker; a part with no sticker is cleared.</summary>
    public void UpdatePartSticker(CarStickerPartSkinProperties part)
    {
        if (OwnSheet() is not { } sheet) return;
        if (string.IsNullOrEmpty(part.ResourceValue)) StickerPainting.ClearPart(sheet, part.TextureUV);
        else PaintSticker(sheet, part);
        sheet.Apply();
    }

    public void ClearPartSticker(CarStickerPartSkinProperties part)
    {
        if (OwnSheet() is not { } sheet) return;
        StickerPainting.ClearPart(sheet, part.TextureUV);
        sheet.Apply();
    }

    protected override void OnDestroy()
    {
        StickerSheets.Release(CurrentStickersTexture);
        CurrentStickersTexture = null;
    }

    private Texture2D PaintSheet(CarSkin skin)
    {
        var sheet = new Texture2D(StickersTextureWidth, StickersTextureHeight, Name + "Stickers") { Filter = TextureFilter.Bilinear };
        sheet.Fill(Clear);
        foreach (var part in skin.Stickers) PaintSticker(sheet, part);
        sheet.Apply();
        return sheet;
    }

    /// <summary>The sticker texture to paint on: a shared one is copied into this car's own first.</summary>
    private Texture2D? OwnSheet()
    {
        var shared = CurrentStickersTexture;
        if (shared == null || !StickerSheets.IsShared(shared)) return shared;
        var own = new Texture2D(StickersTextureWidth, StickersTextureHeight, Name + "Stickers") { Filter = TextureFilter.Bilinear };
        shared.Pixels.CopyTo(own.Pixels);
        CurrentStickersTexture = own;
        StickerSheets.Release(shared);
        if (_stickerRenderer != null) _stickerRenderer.Materials[MaterialIndex].MainTexture = own;
        return own;
    }

    // An inventory colour, else the value read as a hex colour, else see-through black.
    private void PaintColor(CarColorPartSkinProperties part)
    {
        FillCell(CurrentColorsTexture!, part.TextureUV, (Color32)ColorOf(part.ResourceValue));
    }

    /// <summary>The colour a colour part's value paints: an inventory colour, a hex colour (RRGGBB or RRGGBBAA), or see-through black (logged).</summary>
    public static Color ColorOf(string? value)
    {
        var inventory = SkinResourcesInventory.GetCurrent();
        if (inventory.Contains(value) && inventory.GetResourceByValue(value) is SkinColorResource c) return c.Color;
        if (!string.IsNullOrEmpty(value) && !value.StartsWith('#') && Color.TryParseHtml("#" + value, out var parsed)) return parsed;
        Log.Warn("Failed to find resource by key " + value);
        return Color.Clear;
    }

    // Pictures come from the inventory only: a value never becomes a file path.
    private static void PaintSticker(Texture2D sheet, CarStickerPartSkinProperties part)
    {
        if (string.IsNullOrEmpty(part.ResourceValue)) return;
        var inventory = SkinResourcesInventory.GetCurrent();
        var picture = inventory.Contains(part.ResourceValue) ? (inventory.GetResourceByValue(part.ResourceValue) as SkinStickerResource)?.Sprite : null;
        if (picture == null)
        {
            Log.Warn("Failed to load sticker texture from " + StickersFolder + "/" + part.ResourceValue);
            return;
        }
        StickerPainting.PaintPart(sheet, part.TextureUV, picture);
    }

    // ---- Weapons ------------------------------------------------------------------------------

    /// <summary>
    /// Mounts the part's weapon at its mount point, or takes it off when the part names none. A
    /// weapon is on one part at a time: another part holding it is emptied. An unknown weapon,
    /// one that does not fit the part, or a missing mount point mounts nothing (logged).
    /// </summary>
    public void UpdatePartWeapon(CarWeaponPartSkinProperties part)
    {
        var cars = CarsManager.Instance;
        if (!cars.Alive()) return;
        var mount = MountPoint(part.PartName);
        if (mount != null) ClearMount(mount);
        else Log.Warn("Missing transform to cleanup weapon.");
        ForgetMountedPowerUps();
        if (string.IsNullOrEmpty(part.ResourceValue)) return;

        if (ActiveSkin != null)
            foreach (var other in ActiveSkin.Weapons)
            {
                if (ReferenceEquals(other, part) || other.PartName == part.PartName || other.ResourceValue != part.ResourceValue) continue;
                if (MountPoint(other.PartName) is { } otherMount) ClearMount(otherMount);
                other.ResourceValue = "";
            }

        var template = cars!.GetPowerUpFromName(part.ResourceValue);
        if (template == null)
        {
            Log.Warn($"Car {Name}: no weapon named \"{part.ResourceValue}\" for part {part.PartName}; the part is left empty.");
            part.ResourceValue = "";
            return;
        }
        if (mount == null) return;
        var copy = template.Reuse(mount.Position, mount.Rotation, mount);
        var powerUp = copy.GetComponent<IPowerUp>();
        if (powerUp == null || !PowerUpMounter.Fits(powerUp, part.PartName))
        {
            Log.Warn($"Car {Name}: {template.Name} does not go on part {part.PartName}; the part is left empty.");
            part.ResourceValue = "";
            copy.Transform.SetParent(null, true);
            copy.Recycle();
            return;
        }
        powerUp.Initialize(null, mount);
        powerUp.ApplySkin(this);
    }

    private Transform? MountPoint(string partName) => string.IsNullOrEmpty(partName) ? null : Body?.Transform.Find(partName);

    private static void ClearMount(Transform mount)
    {
        for (int i = mount.ChildCount - 1; i >= 0; i--)
        {
            var child = mount.GetChild(i).GameObject;
            child.Transform.SetParent(null, true);
            child.Recycle();
        }
    }

    // The car's list of mounted power-ups is built once; a weapon change makes it stale.
    private void ForgetMountedPowerUps() => GetComponent<PlayerController>()?.ForgetActivePowerUps();

    // ---- Skins --------------------------------------------------------------------------------

    /// <summary>
    /// The parts of <paramref name="skin2"/> (colours, stickers, weapons, in list order) whose
    /// namesake in <paramref name="skin1"/> holds another value, with that namesake (none when
    /// <paramref name="skin1"/> lacks the part).
    /// </summary>
    public static List<(CarPartSkinProperties? Part1, CarPartSkinProperties Part2)> GetDiffs(CarSkin skin1, CarSkin skin2)
    {
        var diffs = new List<(CarPartSkinProperties?, CarPartSkinProperties)>();
        foreach (var p in skin2.Colors) Diff(skin1.GetColorPartByName(p.PartName), p);
        foreach (var p in skin2.Stickers) Diff(skin1.GetStickerPartByName(p.PartName), p);
        foreach (var p in skin2.Weapons) Diff(skin1.GetWeaponPartByName(p.PartName), p);
        return diffs;

        void Diff(CarPartSkinProperties? p1, CarPartSkinProperties p2)
        {
            if (p1 == null) Log.Warn($"Skin {skin1.Name} has no part {p2.PartName} of {skin2.Name}.");
            if (p1 == null || !string.Equals(p1.ResourceValue, p2.ResourceValue, StringComparison.Ordinal)) diffs.Add((p1, p2));
        }
    }

    /// <summary>The active skin becomes the user skin (a copy under the user skin's name) and is drawn.</summary>
    public void ApplyActiveToUser()
    {
        if (ActiveSkin == null) return;
        UserSkin = ActiveSkin.Clone(UserSkinName);
        ApplySkin(UserSkin);
    }

    /// <summary>Stores <paramref name="skin"/> (the user skin when none) in the profile under its name; written at once.</summary>
    public void Save(CarSkin? skin = null)
    {
        skin ??= UserSkin;
        if (skin == null) return;
        PrefsManager.Instance.GetSkinsStatus().SetCarSkin(skin.Name, skin.Clone());
    }

    /// <summary>Back to the default skin: drawn, made the user skin and stored.</summary>
    public void ResetToDefault()
    {
        if (DefaultSkin == null) return;
        ApplySkin(DefaultSkin.Clone(UserSkinName));
        ApplyActiveToUser();
        Save();
    }

    // ---- Textures -----------------------------------------------------------------------------

    /// <summary>A see-through colour grid, point-filtered so cells never bleed into each other.</summary>
    public static Texture2D NewColorsTexture(string name)
    {
        var texture = new Texture2D(ColorsTextureSize, ColorsTextureSize, name) { Filter = TextureFilter.Point };
        texture.Fill(Clear);
        return texture;
    }

    /// <summary>The pixels of the grid cell (column, row from the top), as a rectangle with rows from the bottom; none outside the grid.</summary>
    public static (int X, int Y)? CellOrigin(Vector2 cell)
    {
        if (!(cell.X >= 0 && cell.X < ColorGridSize && cell.Y >= 0 && cell.Y < ColorGridSize)) return null;
        int column = (int)cell.X, row = (int)cell.Y;
        return (ColorCellSize * column, ColorCellSize * (ColorGridSize - 1 - row));
    }

    /// <summary>Fills one grid cell; a cell outside the grid is logged and left alone.</summary>
    public static void FillCell(Texture2D texture, Vector2 cell, Color32 color)
    {
        if (CellOrigin(cell) is not { } o)
        {
            Log.Warn($"Colour cell {cell} is outside the {ColorGridSize} x {ColorGridSize} grid.");
            return;
        }
        for (int y = 0; y < ColorCellSize; y++)
            for (int x = 0; x < ColorCellSize; x++) texture.SetPixel(o.X + x, o.Y + y, color);
    }

    /// <summary>The texture coordinate of a cell's middle, where a body face of that cell samples.</summary>
    public static Vector2 ColorCellUv(Vector2 cell)
    {
        var o = CellOrigin(cell) ?? (0, 0);
        return new Vector2((o.X + ColorCellSize * 0.5f) / ColorsTextureSize, (o.Y + ColorCellSize * 0.5f) / ColorsTextureSize);
    }

    // ---- The partner ------------------------------------------------------------------------

    // Visual only, so it draws from its own stream and leaves the game's random draws as they were.
    private static readonly Random BodyColorRandom = new(7);

    /// <summary>
    /// Gives the car (or the first skin manager in it) a copy of its active skin whose "Body"
    /// colour is one of the inventory's body colours, chosen at random, and applies it.
    /// </summary>
    public static void WearRandomBodyColor(GameObject car)
    {
        var manager = car.GetComponentInChildren<SkinManager>(true);
        if (manager?.ActiveSkin == null) return;
        var skin = manager.ActiveSkin.Clone();
        var body = skin.GetColorPartByName("Body");
        var colours = SkinResourcesInventory.GetCurrent().GetColorResources("Body");
        if (body == null || colours.Count == 0) return;
        int pick;
        lock (BodyColorRandom) pick = BodyColorRandom.Next(colours.Count);
        body.ResourceValue = colours[pick].GetResourceValue();
        manager.ApplySkin(skin);
    }
}
