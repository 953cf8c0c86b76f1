using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Run.UI;

/// <summary>
/// The HUD's gameplay-mission counters: for each mission marked for the HUD, what this run has
/// added, shown for a moment whenever it grows. The newest counter to move goes to the top.
/// Counters start again for each run and after a revival.
/// </summary>
public sealed class HudGamePlayMissionsController : Component
{
    /// <summary>Makes one counter under the list.</summary>
    public Func<GameObject, HudGamePlayMission> HudGamePlayMissionTemplate = MakeCounter;

    private readonly Dictionary<string, HudGamePlayMission> _counters = new(StringComparer.Ordinal);
    private GamePlayMissionsController? _source;

    public IReadOnlyDictionary<string, HudGamePlayMission> Counters => _counters;

    protected override void OnEnable()
    {
        _source = GamePlayMissionsController.Instance;
        if (_source != null) _source.MissionStatusUpdated += UpdateMission;
    }

    protected override void OnDisable()
    {
        if (_source != null) _source.MissionStatusUpdated -= UpdateMission;
        _source = null;
    }

    public void UpdateMission(GamePlayMissionStatus status)
    {
        var controller = GamePlayMissionsController.Instance;
        var mission = controller?.GetMission(status.Id);
        if (mission == null || !mission.Enabled || !controller!.IsMissionSupported(status.Id) || !mission.VisibleInHud) return;
        if (!_counters.TryGetValue(status.Id, out var counter))
        {
            counter = HudGamePlayMissionTemplate(GameObject);
            counter.Mission = mission;
            _counters[status.Id] = counter;
        }
        counter.Add(status.LastAddedValue);
    }

    public void Reset()
    {
        foreach (var c in _counters.Values) if (c.Alive()) Destroy(c.GameObject);
        _counters.Clear();
    }

    /// <summary>
    /// The list on the HUD's left, under the multiplier and the fuel gauge and clear of the
    /// control pads below: room for four counters, and the newest on top; older ones past the
    /// fourth are clipped rather than drawn over the pads.
    /// </summary>
    public static HudGamePlayMissionsController Build(GameObject hud)
    {
        var size = new Vector2(440, 4 * CounterHeight + 3 * CounterSpacing);
        var list = ScreenKit.Row(hud, "Missions", size, CounterSpacing, vertical: true);
        list.Rect().Pin(new Vector2(0, 1), size, new Vector2(30, -284));
        var group = list.GetComponent<VerticalLayoutGroup>()!;
        group.ChildAlignment = TextAnchor.UpperLeft;
        list.AddComponent<RectMask2D>();
        return list.AddComponent<HudGamePlayMissionsController>();
    }

    private const float CounterHeight = 46f, CounterSpacing = 6f;

    public static HudGamePlayMission MakeCounter(GameObject list)
    {
        var back = UIFactory.Image(list, "Mission", new Vector2(440, CounterHeight), P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.82f));
        back.RaycastTarget = false;
        var slot = back.GameObject.AddComponent(new LayoutElement { IgnoreLayout = true });
        var label = ScreenKit.Label(back.GameObject, "Text", "", ScreenKit.SmallSize, TextAnchor.MiddleLeft, new Vector2(412, CounterHeight), ScreenKit.Accent);
        label.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(412, CounterHeight), new Vector2(14, 0));
        var number = label.GameObject.AddComponent(new AnimatedNumber { FormatType = AnimatedNumber.FormatTypes.Custom });
        var animator = back.GameObject.AddComponent<Animator>();
        animator.AddShowHide(HudGamePlayMission.ShowingFlag, 0.25f, 0.85f);
        return back.GameObject.AddComponent(new HudGamePlayMission { Text = number, Animator = animator, Slot = slot });
    }
}

/// <summary>One HUD counter: the run's sum for one mission, counting up, shown for <see cref="ShowDuration"/> after each addition.</summary>
public sealed class HudGamePlayMission : Component
{
    public const string ShowingFlag = "Showing";

    public float ShowDuration = 3f;
    public GamePlayMission? Mission;
    public AnimatedNumber? Text;
    public Animator? Animator;
    /// <summary>Its place in the list, given up once hidden so the counters on show stay packed at the top.</summary>
    public LayoutElement? Slot;
    public float CollapseDelay = 0.3f;

    private float _runValue;
    private float _hideAt = -1, _collapseAt = -1;
    private GamePlayMission? _formatFor;
    private string? _format;

    public float RunValue => _runValue;
    public bool Showing => Animator != null && Animator.GetBool(ShowingFlag);

    public void Add(float added)
    {
        if (added == 0) return;
        if (_runValue == 0) Transform.SetAsFirstSibling();
        _runValue += added;
        if (Text != null && Mission != null)
        {
            Text.CustomFormat = HudFormat(Mission);
            Text.AnimationTime = Math.Clamp(added / 1000f, 0.1f, 4f);
            Text.UpdateNumber(_runValue);
        }
        Animator?.SetBool(ShowingFlag, true);
        if (Slot != null) Slot.IgnoreLayout = false;
        _collapseAt = -1;
        _hideAt = GameObject.ActiveInHierarchy ? World.Time.GameTime + ShowDuration : -1;
    }

    // Built once per mission: trying a broken template costs an exception, and additions come often.
    private string HudFormat(GamePlayMission mission)
    {
        if (ReferenceEquals(_formatFor, mission)) return _format!;
        string format = (mission.HudTemplate ?? "{CurrentValue}").Replace("{CurrentValue}", mission.ValueFormat, StringComparison.Ordinal);
        _format = "<b>" + (GamePlayMission.IsUsableFormat(format) ? format : mission.ValueFormat) + "</b>";
        _formatFor = mission;
        return _format;
    }

    protected override void Update()
    {
        float now = World.Time.GameTime;
        if (_collapseAt >= 0 && now >= _collapseAt)
        {
            _collapseAt = -1;
            if (Slot != null) Slot.IgnoreLayout = true;
        }
        if (_hideAt < 0 || now < _hideAt) return;
        _hideAt = -1;
        _collapseAt = now + CollapseDelay;
        Animator?.SetBool(ShowingFlag, false);
    }
}
