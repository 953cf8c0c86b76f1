using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Profile;

/// <summary>
/// Tells the player, once per cause, that progress cannot be saved (a full disk, a read-only
/// folder, a profile that cannot be opened, another game on the same folder): a small banner low
/// in the middle of the screen for <see cref="ShowSeconds"/>, over every scene. A failed save already
/// keeps the last good file; without this the player would only learn it on the next start.
/// The banner is made only when there is something to say, so a healthy session has none.
/// </summary>
public sealed class SaveProblemBanner : IWorldSystem
{
    public const float ShowSeconds = 10f;
    private const int MaxReasonLength = 160;

    private string? _shown;
    private float _hideAt;
    private GameObject? _banner;
    private TextLabel? _label;
    private SettingsStore? _store;
    private string? _openProblem, _saveProblem, _readOnlyReason, _message;

    public static SaveProblemBanner Install(World world)
    {
        var existing = world.GetSystem<SaveProblemBanner>();
        if (existing != null) return existing;
        var s = new SaveProblemBanner();
        world.AddSystem(s);
        return s;
    }

    /// <summary>What the banner says now (null: nothing to say).</summary>
    public string? Message => _banner != null && _banner.ActiveSelf ? _label?.Text : null;

    /// <summary>The player's sentence for a store's trouble, or null when it saves fine.</summary>
    public static string? MessageFor(SettingsStore? store)
    {
        if (store == null) return null;
        if (store.OpenProblem != null) return $"Your profile cannot be opened: {Bounded(store.OpenProblem)}. Progress in this session cannot be saved.";
        if (store.SaveProblem != null) return $"Progress cannot be saved: {Bounded(store.SaveProblem)}. The last saved progress is kept.";
        if (store.ReadOnlyReason != null) return $"Progress cannot be saved: {Bounded(store.ReadOnlyReason)}.";
        return null;
    }

    private static string Bounded(string reason)
    {
        reason = reason.Replace('\n', ' ').TrimEnd('.');
        return reason.Length <= MaxReasonLength ? reason : reason[..MaxReasonLength] + "…";
    }

    public void EndFrame(World world)
    {
        string? message = CurrentMessage();
        float now = world.Time.UnscaledTime;
        if (message != null && !string.Equals(message, _shown, StringComparison.Ordinal))
        {
            _shown = message;
            _hideAt = now + ShowSeconds;
            Show(world, message);
        }
        else if (_banner != null && _banner.ActiveSelf && now >= _hideAt) _banner.SetActive(false);
    }

    // The sentence is built again only when the store or one of its causes changes: a session
    // that cannot save would otherwise build it every frame.
    private string? CurrentMessage()
    {
        var store = PlayerPrefs.CurrentStore;
        if (!ReferenceEquals(store, _store) || !ReferenceEquals(store?.OpenProblem, _openProblem)
            || !ReferenceEquals(store?.SaveProblem, _saveProblem) || !ReferenceEquals(store?.ReadOnlyReason, _readOnlyReason))
        {
            _store = store;
            _openProblem = store?.OpenProblem;
            _saveProblem = store?.SaveProblem;
            _readOnlyReason = store?.ReadOnlyReason;
            _message = MessageFor(store);
        }
        return _message;
    }

    private void Show(World world, string message)
    {
        if (!_banner.Alive())
        {
            var canvas = ScreenKit.Canvas("SaveProblemBanner", sortingOrder: 30000, world);
            canvas.DontDestroyOnLoad();
            // Low in the middle: clear of the run's counters at the top, the power-up buttons at
            // the bottom right and the menus' titles and buttons.
            var size = new Vector2(1000, 104);
            var panel = ScreenKit.Panel(canvas, "Panel", size, edge: P.GetColor(P.ColorNames.Red, 0));
            panel.Rect().Pin(new Vector2(0.5f, 0f), size, new Vector2(0, 96));
            _label = ScreenKit.Label(panel, "Text", "", ScreenKit.SmallSize, TextAnchor.MiddleCenter, size - new Vector2(48, 12));
            _label.RichText = false; // causes come from the system and may hold any characters
            _banner = canvas;
        }
        _label!.Text = message;
        _banner!.SetActive(true);
    }
}
