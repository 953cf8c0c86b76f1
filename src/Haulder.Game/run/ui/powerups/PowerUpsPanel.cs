namespace Haulder.Game.Run.UI.PowerUps;

/// <summary>
/// The HUD's row of power-up buttons (its children, in slot order). Each run hands it the car's
/// power-ups by priority and the run's container; the first time a kind with a usage hint is on
/// the car when driving starts, its button is highlighted with that hint.
/// </summary>
public sealed class PowerUpsPanel : Component
{
    public const string HighlightShownEvent = "GamePlay.HighlightedTutorial.Shown";

    private PowerUpsContainer? _container;
    private readonly List<PowerUpButton> _buttons = new();
    private readonly List<PowerUpButton> _highlights = new();
    private int _nextHighlight;
    private Action? _onHighlightDismissed;

    public PowerUpsContainer? Container => _container;

    /// <summary>The buttons under the panel, in slot order (shown or not).</summary>
    public IReadOnlyList<PowerUpButton> Buttons
    {
        get
        {
            _buttons.Clear();
            var t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var b = t.GetChild(i).GameObject.GetComponent<PowerUpButton>();
                if (b != null) _buttons.Add(b);
            }
            return _buttons;
        }
    }

    /// <summary>Assigns the car's power-ups (lowest priority first) to the buttons; buttons beyond them are hidden.</summary>
    public void SetButtons(PlayerController? playerController, PowerUpsContainer? container) =>
        SetButtons(playerController?.GetPowerUpsConfig(), container);

    public void SetButtons(IReadOnlyList<IPowerUp>? powerUps, PowerUpsContainer? container)
    {
        _container = container;
        _highlights.Clear();
        var buttons = Buttons;
        int count = powerUps?.Count ?? 0;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (i < count)
            {
                b.PowerUpsContainer = container;
                b.PowerUp = powerUps![i];
                b.Refresh();
                b.Reset();
                b.GameObject.SetActive(true);
            }
            else
            {
                b.PowerUp = null;
                b.PowerUpsContainer = null;
                b.GameObject.SetActive(false);
            }
        }
        if (count > buttons.Count) Log.Warn($"The car carries {count} power-ups but the HUD has {buttons.Count} buttons; the rest have none.");
    }

    /// <summary>
    /// The power-ups of a player car by priority: a <see cref="PlayerController"/> lists them
    /// itself, any other car gives its mounted objects' power-ups, sorted the same way.
    /// </summary>
    public static List<IPowerUp> PowerUpsOf(GameObject? player)
    {
        if (!player.Alive()) return new List<IPowerUp>();
        var pc = player!.GetComponent<PlayerController>();
        if (pc != null) return pc.GetPowerUpsConfig();
        var list = new List<IPowerUp>();
        var mounted = player.GetComponent<IPlayerCar>()?.ActivePowerUps;
        if (mounted == null) return list;
        for (int i = 0; i < mounted.Count; i++)
            if (mounted[i].Alive() && mounted[i].GetComponent<IPowerUp>() is { } p) list.Add(p);
        // Stable by priority: ties keep the car's order.
        var keyed = new List<(IPowerUp P, int I)>(list.Count);
        for (int i = 0; i < list.Count; i++) keyed.Add((list[i], i));
        keyed.Sort(static (a, b) => a.P.GetPriority() != b.P.GetPriority() ? a.P.GetPriority().CompareTo(b.P.GetPriority()) : a.I.CompareTo(b.I));
        for (int i = 0; i < keyed.Count; i++) list[i] = keyed[i].P;
        return list;
    }

    /// <summary>Counts and badges again (after a pick-up, a use, a booster).</summary>
    public void Refresh()
    {
        var buttons = Buttons;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].GameObject.ActiveSelf && buttons[i].PowerUp != null) buttons[i].Refresh();
    }

    /// <summary>Lets go of every shown button (game over): nothing keeps firing.</summary>
    public void StopAll()
    {
        var buttons = Buttons;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].GameObject.ActiveSelf && buttons[i].PowerUp != null) buttons[i].Reset();
    }

    /// <summary>Highlights, one after the other, the shown buttons whose kind has a usage hint not shown yet.</summary>
    public void Highlight()
    {
        var prefs = PrefsManager.Instance;
        _highlights.Clear();
        var buttons = Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var p = b.PowerUp;
            if (!b.GameObject.ActiveSelf || p == null || string.IsNullOrEmpty(p.GetUsageHint()) || prefs.IsHintShown(p)) continue;
            _highlights.Add(b);
        }
        if (_highlights.Count == 0) return;
        var game = GameController.Instance;
        string location = game.Alive() ? game!.GetProperties().Location : "";
        AnalyticsController.LogEvent(HighlightShownEvent, AnalyticsParamBuilder.Builder()
            .Add("CurrentCash", prefs.GetCurrentCash())
            .Add("CurrentReputation", prefs.GetCurrentReputation())
            .Add("Location", location)
            .Add("Car", CarsManager.Instance?.GetSelectedCarName() ?? "")
            .Build());
        _nextHighlight = 0;
        HighlightNext();
    }

    private void HighlightNext()
    {
        if (_nextHighlight >= _highlights.Count) { _highlights.Clear(); return; }
        var b = _highlights[_nextHighlight++];
        var p = b.PowerUp;
        if (p == null || !b.GameObject.Alive()) { HighlightNext(); return; }
        var focus = HighlightTutorialController.Ensure(World);
        _onHighlightDismissed ??= HighlightNext;
        focus.Focus(b.GameObject, p.GetUsageHint()!, _onHighlightDismissed);
        PrefsManager.Instance.SetPowerUpHintShown(p);
    }
}
