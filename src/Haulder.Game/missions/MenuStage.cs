using System.Numerics;

namespace Haulder.Game.Missions;

/// <summary>
/// The start screen's 3D stage: a sample of every location and of every car (the car samples in
/// their skins, on a lit turntable), framed by the menu camera. The start screen tells it which
/// item is under the cursor; the car drives in when it changes, and the power-up icons panel lists
/// what the car carries: its roof weapon first, then its counted power-ups.
/// </summary>
public sealed class MenuStage : Component
{
    /// <summary>Children are the location samples, child i − 1 for index i.</summary>
    public GameObject? LocationsSampleItemContainer;
    /// <summary>Children are the car samples (each a display holder around the car model), child i − 1 for index i.</summary>
    public GameObject? CarsSampleItemContainer;
    public CameraFollow? MenuCamera;
    // Looking above the sample sets it below the titles.
    public Vector3 LocationsCameraOffset = new(0, 5f, 0), CarsCameraOffset = new(0, 1.6f, 0);
    public float LocationsOrthographicSize = 13f, CarsOrthographicSize = 4.6f;
    /// <summary>Spins slowly under the car while the car stage shows and the shop does not.</summary>
    public Transform? Turntable;
    public float TurntableSpeed = 14f;
    public GameObject? CarPowerupsPanel;
    /// <summary>Makes one icon of the panel under its parent.</summary>
    public Action<GameObject, IPowerUp>? AddPowerUpIcon;

    /// <summary>Makes the samples once the scene wakes (the catalogues list their entries from then on).</summary>
    public Action<MenuStage>? Populate;

    private int _shownCar;
    private bool _carStage;

    protected override void Awake()
    {
        Populate?.Invoke(this);
        Populate = null;
    }

    /// <summary>Stops the turntable (the shop turns the car itself) and brings it back to facing the camera.</summary>
    public bool Holding { get; set; }

    public GameObject? LocationSample(int index) => Child(LocationsSampleItemContainer, index);
    public GameObject? CarSample(int index) => Child(CarsSampleItemContainer, index);

    /// <summary>The skin manager of the car sample at <paramref name="index"/> (1-based).</summary>
    public SkinManager? CarSkin(int index) => CarSample(index)?.GetComponentInChildren<SkinManager>(true);

    private static GameObject? Child(GameObject? container, int index) =>
        container != null && index >= 1 && index <= container.Transform.ChildCount ? container.Transform.GetChild(index - 1).GameObject : null;

    public void ShowLocation(int index, bool resetCamera)
    {
        _carStage = false;
        SetPanel(null);
        Frame(LocationSample(index), LocationsCameraOffset, LocationsOrthographicSize, resetCamera);
    }

    /// <summary>Shows the car sample at <paramref name="index"/> alone; a car new on the turntable drives in.</summary>
    public void ShowCar(int index)
    {
        var sample = CarSample(index);
        bool changed = !_carStage || index != _shownCar;
        _carStage = true;
        _shownCar = index;
        if (CarsSampleItemContainer != null)
            for (int i = 0; i < CarsSampleItemContainer.Transform.ChildCount; i++)
            {
                var child = CarsSampleItemContainer.Transform.GetChild(i).GameObject;
                child.SetActive(child == sample);
            }
        if (changed) sample?.GetComponentInChildren<IntroDrive>()?.Restart();
        SetPanel(sample);
        Frame(Turntable?.GameObject ?? sample, CarsCameraOffset, CarsOrthographicSize, false);
    }

    private void Frame(GameObject? target, Vector3 offset, float size, bool reset)
    {
        if (MenuCamera == null || target == null) return;
        MenuCamera.Target = target.Transform;
        MenuCamera.Offset = offset;
        MenuCamera.OrthographicSizeTarget = size;
        if (reset) MenuCamera.ResetPositionAndRotation();
    }

    /// <summary>
    /// The power-ups the car carries: those on its skin's weapon parts (the roof gun) first, then
    /// the counted ones of its loadout, each group in the order the car lists them.
    /// </summary>
    public static List<IPowerUp> PowerUpsOf(GameObject? sample)
    {
        var player = sample?.GetComponentInChildren<PlayerController>(true);
        var skin = sample?.GetComponentInChildren<SkinManager>(true)?.ActiveSkin;
        var skinWeapons = new List<IPowerUp>();
        var loadout = new List<IPowerUp>();
        if (player == null) return skinWeapons;
        foreach (var go in player.ActivePowerUps)
        {
            if (go.GetComponent<IPowerUp>() is not { } p) continue;
            string part = go.Transform.Parent?.GameObject.Name ?? "";
            (skin?.GetWeaponPartByName(part) != null ? skinWeapons : loadout).Add(p);
        }
        skinWeapons.AddRange(loadout);
        return skinWeapons;
    }

    /// <summary>Fills the icons panel for the shown car again (after a weapon change).</summary>
    public void RefreshPowerUps() => SetPanel(_carStage ? CarSample(_shownCar) : null);

    private void SetPanel(GameObject? sample)
    {
        if (CarPowerupsPanel == null) return;
        CarPowerupsPanel.SetActive(sample != null);
        var content = CarPowerupsPanel.Find("Content") ?? CarPowerupsPanel;
        for (int i = content.Transform.ChildCount - 1; i >= 0; i--) GameObject.Destroy(content.Transform.GetChild(i).GameObject);
        if (sample == null || AddPowerUpIcon == null) return;
        foreach (var p in PowerUpsOf(sample)) AddPowerUpIcon(content, p);
    }

    /// <summary>Every car sample back in its default skin (a reset of the whole progress).</summary>
    public void ResetSkinsToDefault()
    {
        if (CarsSampleItemContainer == null) return;
        foreach (var skin in CarsSampleItemContainer.GetComponentsInChildren<SkinManager>(true)) skin.ResetToDefault();
        RefreshPowerUps();
    }

    protected override void Update()
    {
        if (Turntable == null) return;
        float y = Turntable.LocalEulerAngles.Y;
        if (Holding)
        {
            if (y > 180f) y -= 360f;
            y = MathUtil.Lerp(y, 0f, Math.Clamp(Time.DeltaTime * 6f, 0f, 1f));
        }
        else if (_carStage) y = (y + TurntableSpeed * Time.DeltaTime) % 360f;
        Turntable.LocalEulerAngles = new Vector3(0, y, 0);
    }
}
