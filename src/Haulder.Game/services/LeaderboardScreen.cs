/*
 * Shows a set of best scores over the current scene and hands input back when it closes. Open
 * finds the world's screen or has Build make one with its panel hidden, then Show fills in the
 * score labels, turns the panel on and moves the selection to the close button. Update and the
 * button both lead to Close, which hides the panel and restores the earlier selection. The
 * component sits on the panel's parent, so hiding the panel leaves it in place for the next Open.
 * Two remembered frame numbers keep one key press from acting twice.
 */
using System.Globalization;
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Services;

/// <summary>
/// The five boards of the local game service over whatever screen is showing: the longest
/// survival in each location, the richest and the deadliest, each with the player's best. Closed
/// with its button, Escape or a pad's B; screens under it ignore their keys meanwhile.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const string CanvasName = "LeaderboardCanvas";
    public const int SortingOrder = 95;

    public static LeaderboardScreen? Instance => Singleton<LeaderboardScreen>.Current;

    public GameObject? Panel;
    /// <summary>
    /// Filled by Build, one label per entry of Rows; Show looks labels up here and skips a board
    /// that has none.
    /// </summary>
    public readonly Dictionary<LeaderboardNames, TextLabel> Values = new();

    /// <summary>
    /// Frames of the last Show and Close; -1 matches no real frame, so neither check fires before
    /// first use.
    /// </summary>
    private int _shownFrame = -1, _closedFrame = -1;
    private GameObject? _selectedBefore;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    /// <summary>Open, or closed this frame (its key press must not act twice).</summary>
    public static bool BlocksInput => Instance.Alive() && (Instance!.IsOpen || Instance._closedFrame == Instance.World.Time.FrameCount);

    /// <summary>The row titles, in the order shown.</summary>
    public static readonly (LeaderboardNames Board, string Title)[] Rows =
    {
        (LeaderboardNames.ParkSurvivors, "Park: longest survival"),
        (LeaderboardNames.NeighborhoodSurvivors, "Neighborhood: longest survival"),
        (LeaderboardNames.CitySurvivors, "City: longest survival"),
        (LeaderboardNames.RichestHaulders, "Richest haulder"),
        (LeaderboardNames.DeadliestHaulders, "Deadliest haulder"),
    };

    /// <summary>A board's score as the player reads it; a dash when there is none.</summary>
    public static string FormatScore(LeaderboardNames board, long? score)
    {
        if (score == null) return "-";
        long s = score.Value;
        // Money is cut to whole millionths of the stored number by integer division: 2,500,000,000
        // reads "$2,500" and 999,999 reads "$0". Survival scores are divided by 1000 first, so
        // 90,500 is formatted as 90.5.
        return board switch
        {
            LeaderboardNames.RichestHaulders => "$" + (s / 1_000_000L).ToString("#,##0", CultureInfo.InvariantCulture),
            LeaderboardNames.DeadliestHaulders => s.ToString("#,##0", CultureInfo.InvariantCulture) + "RP",
            _ => StringFormatters.GetFormattedTime(s / 1000f, true),
        };
    }

    /// <summary>Shows the boards in <paramref name="world"/>'s current scene, building the screen there the first time.</summary>
    public static LeaderboardScreen Open(World world, IReadOnlyDictionary<LeaderboardNames, long> best)
    {
        var screen = Singleton<LeaderboardScreen>.In(world) ?? Build(world);
        screen.Show(best);
        return screen;
    }

    protected override void Awake() => Singleton<LeaderboardScreen>.Claim(this);
    protected override void OnDestroy() => Singleton<LeaderboardScreen>.Release(this);

    public void Show(IReadOnlyDictionary<LeaderboardNames, long> best)
    {
        // A board missing from the scores is passed as null and gets the dash, so a label does not
        // keep text from an earlier showing.
        foreach (var (board, _) in Rows)
            if (Values.TryGetValue(board, out var label))
                label.Text = FormatScore(board, best.TryGetValue(board, out long v) ? v : null);
        var es = UISystem.For(World).EventSystem;
        // Showing again while open keeps the first remembered selection; otherwise the close
        // button itself would be remembered and selected after closing.
        if (!IsOpen) _selectedBefore = es.CurrentSelectedGameObject;
        Panel?.SetActive(true);
        _shownFrame = World.Time.FrameCount;
        // The path must match the names Build gives the box and the button.
        es.SetSelectedGameObject(Panel?.Find("Box/CloseButton"));
    }

    public void Close()
    {
        // A second call does nothing, so the sound is not repeated and the restored selection is
        // not cleared.
        if (!IsOpen) return;
        Panel!.SetActive(false);
        _closedFrame = World.Time.FrameCount;
        AudioManager.Play(GameSounds.Cancel, 1f);
        // The remembered object may have been destroyed while the screen was open; then nothing is
        // selected.
        UISystem.For(World).EventSystem.SetSelectedGameObject(_selectedBefore.Alive() ? _selectedBefore : null);
        _selectedBefore = null;
    }

    protected override void Update()
    {
        // Skips the frame of opening, so the press that opened the screen cannot also close it.
        if (!IsOpen || _shownFrame == World.Time.FrameCount) return;
        if (Input.BackPressed) Close();
    }

    private static LeaderboardScreen Build(World world)
    {
        var canvas = ScreenKit.Canvas(CanvasName, SortingOrder, world);
        var root = UIFactory.Element("Leaderboards", canvas);
        root.Rect().Stretch();
        var screen = root.AddComponent<LeaderboardScreen>();
        var panel = UIFactory.Panel(root, "Panel", new Color(0, 0, 0, 0.7f)).GameObject;
        var box = ScreenKit.Panel(panel, "Box", new Vector2(1160, 820));
        ScreenKit.Pin(ScreenKit.Label(box, "Title", "<b>LEADERBOARDS</b>", ScreenKit.TitleSize, TextAnchor.MiddleCenter, new Vector2(1000, 100), ScreenKit.Accent),
            new Vector2(0.5f, 1), new Vector2(1000, 100), new Vector2(0, -24));
        ScreenKit.Pin(ScreenKit.Label(box, "Note", "Your best scores, kept on this computer", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(1000, 40), ScreenKit.DimText),
            new Vector2(0.5f, 1), new Vector2(1000, 40), new Vector2(0, -124));
        for (int i = 0; i < Rows.Length; i++)
        {
            var (board, title) = Rows[i];
            // Colour goes by position here: the first three rows are blue, so reordering Rows
            // changes which boards are. The value colour below goes by board.
            var row = UIFactory.Image(box, board.ToString(), new Vector2(1040, 84), P.GetColor(i < 3 ? P.ColorNames.Blue : P.ColorNames.DarkGrey, i < 3 ? -2 : 0).WithAlpha(0.8f));
            row.RaycastTarget = false;
            // Rows are 84 high and 96 apart, leaving gaps of 12: offsets run -190, -286, down to
            // -574.
            row.RectTransform.Pin(new Vector2(0.5f, 1), new Vector2(1040, 84), new Vector2(0, -190 - i * 96));
            ScreenKit.Pin(ScreenKit.Label(row.GameObject, "Title", title, ScreenKit.BodySize, TextAnchor.MiddleLeft, new Vector2(640, 80)),
                new Vector2(0, 0.5f), new Vector2(640, 80), new Vector2(28, 0));
            var color = board switch
            {
                LeaderboardNames.RichestHaulders => P.GetColor(P.ColorNames.Green),
                LeaderboardNames.DeadliestHaulders => P.GetColor(P.ColorNames.Blue, 2),
                _ => ScreenKit.Accent,
            };
            screen.Values[board] = ScreenKit.Pin(ScreenKit.Label(row.GameObject, "Value", "-", ScreenKit.HeadingSize, TextAnchor.MiddleRight, new Vector2(360, 80), color),
                new Vector2(1, 0.5f), new Vector2(360, 80), new Vector2(-28, 0));
        }
        var close = ScreenKit.Button(box, "CloseButton", "Close", new Vector2(300, 96), P.ColorNames.Green);
        close.RectTransform.Pin(new Vector2(0.5f, 0), new Vector2(300, 96), new Vector2(0, 30));
        close.OnClick.AddListener(screen.Close);
        screen.Panel = panel;
        // Hidden before Show runs, so IsOpen is false and the first Show remembers the current
        // selection.
        panel.SetActive(false);
        UISystem.For(world).EventSystem.SendNavigationEvents = true;
        return screen;
    }
}
