using System.Globalization;
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Tutorial;

/// <summary>Offers a hint target only while it answers true.</summary>
public interface IHintCondition
{
    bool IsHintActive();
}

/// <summary>Something the in-run hint may point at: registered while enabled.</summary>
public sealed class HintTarget : Component
{
    public string Action = "";
    public Color Color = Color.White;
    /// <summary>The object whose <see cref="IHintCondition"/> gates the target; none (or one without it): always offered.</summary>
    public GameObject? Condition;

    protected override void OnEnable() => HintsController.Instance?.RegisterHintTarget(this);

    protected override void OnDisable() => HintsController.Instance?.UnregisterHintTarget(this);

    public bool IsOffered() => Condition?.GetComponent<IHintCondition>() is not { } c || c.IsHintActive();
}

/// <summary>True while the run's car carries cash (the condition of a drop zone's hint).</summary>
public sealed class CarriesCashCondition : Component, IHintCondition
{
    public bool IsHintActive() => GameController.Instance?.Player?.GetComponent<PlayerController>() is { } car && car.CollectedSuitcases.Count > 0;
}

/// <summary>
/// The floating hint of a run: while the car carries cash it points the way to the nearest drop
/// zone, as its caption bobbing above the zone when the zone is on screen, else as an arrow lying
/// beside the car with the distance. Idle (and hidden) while the run is stopped.
/// </summary>
public sealed class HintsController : Component
{
    public const string RemoteSwitch = "gameplay_hints_enabled";

    public static HintsController? Instance => Singleton<HintsController>.Current;

    public GameObject? HintObject;
    public float Speed = 5f;
    public float Magnitude = 1f;
    public Vector3 InScreenOffset = new(0f, 3f, 0f);
    public float RefreshInterval = 0.25f;
    public float ArrowDistance = 5f;
    public Vector3 ArrowOffset = new(0f, 1.5f, 0f);
    public bool DefaultEnabled = true;
    /// <summary>The player's car; the run's when not set.</summary>
    public GameObject? Player;

    // A list, not a set: the nearest of two equally near targets is the one registered first.
    private readonly List<HintTarget> _targets = new();
    private HintTarget? _nextTarget;
    private string _distanceText = "", _actionText = "";
    private TextLabel? _action;
    private GameObject? _arrow;
    private Image? _plate;
    private float _timer;

    public HintTarget? Shown => HintObject != null && HintObject.ActiveSelf ? _nextTarget : null;
    public string DistanceText => _distanceText;
    public string ActionText => _actionText;
    /// <summary>The hint points from beside the car (the target is off screen).</summary>
    public bool IsArrow { get; private set; }
    public IReadOnlyList<HintTarget> Targets => _targets;

    protected override void Awake()
    {
        Singleton<HintsController>.Claim(this);
        HintObject?.SetActive(false);
        _action = HintObject?.Find("Action/Text")?.GetComponent<TextLabel>() ?? HintObject?.Find("Action")?.GetComponentInChildren<TextLabel>(true);
        _plate = HintObject?.Find("Action/Plate")?.GetComponent<Image>();
        _arrow = HintObject?.Find("Arrow");
        if (!ConfigManager.Get(RemoteSwitch, DefaultEnabled)) Enabled = false;
    }

    protected override void Start()
    {
        // Targets enabled before this controller existed never registered with it.
        foreach (var t in World.FindObjectsOfType<HintTarget>()) RegisterHintTarget(t);
    }

    protected override void OnDestroy() => Singleton<HintsController>.Release(this);

    public void RegisterHintTarget(HintTarget target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void UnregisterHintTarget(HintTarget target)
    {
        _targets.Remove(target);
        if (ReferenceEquals(_nextTarget, target)) { _nextTarget = null; HintObject?.SetActive(false); }
    }

    private GameObject? Car => Player.Alive() ? Player : GameController.Instance?.Player;

    protected override void Update()
    {
        if (GameController.IsRunStopped || !Car.Alive())
        {
            if (HintObject != null && HintObject.ActiveSelf) HintObject.SetActive(false);
            _timer = 0;
            _nextTarget = null;
            return;
        }
        _timer += World.Time.UnscaledDeltaTime;
        if (_timer >= RefreshInterval)
        {
            _timer = 0;
            // Choosing places the hint too.
            ChooseTarget();
        }
        else if (_nextTarget != null) Place(_nextTarget.Transform.Position);
    }

    /// <summary>Takes the nearest offered target, or none, and shows the hint exactly when there is one.</summary>
    public void ChooseTarget()
    {
        var car = Car;
        if (!car.Alive()) return;
        var from = car!.Transform.Position;
        HintTarget? best = null;
        float bestDistance = float.MaxValue;
        foreach (var t in _targets)
        {
            if (!t.IsActiveAndEnabled || !t.IsOffered()) continue;
            float d = Vector3.Distance(from, t.Transform.Position);
            if (d < bestDistance) { best = t; bestDistance = d; }
        }
        if (best != null)
        {
            _distanceText = bestDistance.ToString("#m", CultureInfo.InvariantCulture);
            if (!ReferenceEquals(best, _nextTarget))
            {
                _actionText = best.Action + "!";
                if (_action != null) _action.Color = best.Color;
            }
        }
        _nextTarget = best;
        HintObject?.SetActive(best != null);
        if (best != null) Place(best.Transform.Position);
    }

    private void Place(Vector3 p)
    {
        var hint = HintObject;
        var car = Car;
        if (hint == null || !car.Alive()) return;
        var camera = Camera.FindMain(World);
        var screen = camera?.WorldToScreenPoint(p) ?? new Vector3(-1, -1, -1);
        bool inScreen = screen.Z > 0 && screen.X >= 0 && screen.X <= Screen.Width && screen.Y >= 0 && screen.Y <= Screen.Height;
        var carPosition = car!.Transform.Position;
        IsArrow = !inScreen;
        if (inScreen)
        {
            float bob = Magnitude + MathF.Sin(Speed * World.Time.FixedTime + 2f * MathF.PI) * Magnitude;
            hint.Transform.Position = p + InScreenOffset + new Vector3(0, bob, 0);
            // Pointing down at the zone.
            hint.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            SetText(_actionText);
        }
        else
        {
            var flat = new Vector3(p.X - carPosition.X, 0, p.Z - carPosition.Z);
            var dir = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            hint.Transform.Position = carPosition + dir * ArrowDistance + ArrowOffset;
            // Lying flat, its tip towards the target.
            hint.Transform.Rotation = MathUtil.LookRotation(dir);
            SetText(_distanceText);
        }
    }

    private void SetText(string text)
    {
        if (_action != null) _action.Text = text;
        // The plate fits the text: about half the font size per letter.
        if (_plate != null) _plate.RectTransform.SizeDelta = new Vector2(40f + text.Length * (_action?.FontSize ?? 44f) * 0.56f, 64f);
    }

    /// <summary>The run's hint: a flat arrow and a floating caption, under a controller of its own.</summary>
    public static HintsController AddTo(World world)
    {
        var go = new GameObject("Hints", world);
        var hint = new GameObject("Hint", world);
        hint.Transform.SetParent(go.Transform, false);
        var arrow = new GameObject("Arrow", world);
        arrow.Transform.SetParent(hint.Transform, false);
        var b = new MeshBuilder();
        // A chevron in the ground plane, pointing along +Z, big enough to read from the run camera.
        b.AddTriangle(new Vector3(0, 0, 3.2f), new Vector3(2.2f, 0, -0.8f), new Vector3(-2.2f, 0, -0.8f), Vector3.UnitY);
        b.AddTriangle(new Vector3(0, 0, 3.2f), new Vector3(-2.2f, 0, -0.8f), new Vector3(2.2f, 0, -0.8f), -Vector3.UnitY);
        b.AddBox(new Vector3(0, 0, -1.8f), new Vector3(1.4f, 0.08f, 2.4f));
        var glow = new Material(P.GetColor(P.ColorNames.Green, 1), "HintArrow") { Unlit = true, EmissionColor = new Color(0.2f, 0.8f, 0.35f) };
        var r = MeshRenderer.AddTo(arrow, b.Build("HintArrow"), glow);
        r.CastShadows = false;
        // The text floats above the arrow, on a dark plate so that it reads over lawns and sand.
        var caption = UIFactory.WorldCanvas("Action", hint.Transform, new Vector2(420, 80), new Vector3(0, 5f, 0), world);
        var plate = UIFactory.Image(caption, "Plate", new Vector2(300, 64), new Color(0.08f, 0.09f, 0.11f, 0.72f));
        plate.RaycastTarget = false;
        var label = UIFactory.Label(caption, "Text", "", 44f, TextAnchor.MiddleCenter, new Vector2(420, 80), Color.White);
        label.Bold = true;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return go.AddComponent(new HintsController { HintObject = hint, ArrowDistance = 10f });
    }
}
