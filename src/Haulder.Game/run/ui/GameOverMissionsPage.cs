/*
 * Builds the missions page in code and wires it to GameOverGui. Build makes the box, the scroll
 * area and the two buttons once, and stores on the gui the parts it needs later. The rows come
 * afterwards: GameOverGui.UpdateMissions calls MakeRow through MissionTemplate for each mission,
 * then sets the mission and its status on the MissionUI it gets back.
 */
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Run.UI;

/// <summary>
/// The game-over screen's second page: the gameplay missions in a scrolling column, each row with
/// its level, description, progress bar, reward and claim control; Next starts a new run.
/// </summary>
public static class GameOverMissionsPage
{
    /// <summary>
    /// Used for the row's image and its layout element alike. Four rows with three gaps of 12 take
    /// 636 of the scroll area's 640, so a fifth needs scrolling.
    /// </summary>
    public const float RowHeight = 150f;
    private static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);

    /// <summary>Fills <paramref name="page"/> (stretched over the game-over screen) and hands its parts to <paramref name="gui"/>.</summary>
    public static void Build(GameObject page, GameOverGui gui)
    {
        var panel = ScreenKit.Panel(page, "Box", new Vector2(1560, 960));
        ScreenKit.Pin(ScreenKit.Label(panel, "Title", "<b>MISSIONS</b>", ScreenKit.TitleSize, TextAnchor.MiddleCenter, new Vector2(1000, 100), ScreenKit.Accent), Top, new Vector2(1000, 100), new Vector2(0, -24));
        var scroll = UIFactory.ScrollView(panel, "MissionsContainer", new Vector2(1460, 640), spacing: 12);
        scroll.GameObject.Rect().Pin(Top, new Vector2(1460, 640), new Vector2(0, -136));
        gui.MissionsContainer = scroll;
        gui.Missions = scroll.Content!.GameObject;
        // UpdateMissions returns false while Missions or MissionTemplate is null, and Next would
        // then skip this page and start a new run.
        gui.MissionTemplate = MakeRow;

        var next = ScreenKit.Button(panel, "NextButton", "Next", new Vector2(340, 110), P.ColorNames.Green, 48);
        next.RectTransform.Pin(Bottom, new Vector2(340, 110), new Vector2(190, 40));
        // The same handler as on the retry panel: with that panel hidden while this page shows,
        // OnClickNext goes straight to Gui.Retry.
        next.OnClick.AddListener(gui.OnClickNext);
        var back = ScreenKit.Button(panel, "BackButton", "Back", new Vector2(300, 110), P.ColorNames.DarkGrey);
        back.RectTransform.Pin(Bottom, new Vector2(300, 110), new Vector2(-190, 40));
        // Reads gui.Gui at the click, not now, because GuiController sets it in its own Awake,
        // which may run after this.
        back.OnClick.AddListener(() => gui.Gui?.GotoMissionSelect());
        gui.MissionsNextButton = next.GameObject;
    }

    /// <summary>One mission row: the children <see cref="MissionUI"/> looks up by name.</summary>
    public static MissionUI MakeRow(GameObject parent)
    {
        var row = UIFactory.Image(parent, "Mission", new Vector2(1400, RowHeight), P.GetColor(P.ColorNames.DarkGrey, 0).WithAlpha(0.9f)).GameObject;
        row.GetComponent<Image>()!.RaycastTarget = false;
        // The minimum equals the preferred height, so a long list scrolls instead of squeezing its
        // rows.
        row.AddComponent(new LayoutElement { PreferredHeight = RowHeight, MinHeight = RowHeight });
        var highlight = UIFactory.Image(row, "Highlight", Vector2.Zero, Color.White);
        highlight.RectTransform.Stretch();
        highlight.RaycastTarget = false;

        var level = ScreenKit.Pin(UIFactory.Image(row, "Level", new Vector2(130, 130), P.GetColor(P.ColorNames.Blue, -1)), Left, new Vector2(130, 130), new Vector2(10, 0));
        level.RaycastTarget = false;
        ScreenKit.Pin(ScreenKit.Label(level.GameObject, "Caption", "LEVEL", ScreenKit.SmallSize - 6, TextAnchor.MiddleCenter, new Vector2(130, 30), ScreenKit.DimText), Top, new Vector2(130, 30), new Vector2(0, -8));
        ScreenKit.Pin(ScreenKit.Label(level.GameObject, "LevelText", "1", 64, TextAnchor.MiddleCenter, new Vector2(130, 80), ScreenKit.TextColor), Bottom, new Vector2(130, 80), new Vector2(0, 10));

        ScreenKit.Pin(ScreenKit.Label(row, "Description", "", ScreenKit.BodySize, TextAnchor.MiddleLeft, new Vector2(860, 70)), new Vector2(0, 1), new Vector2(860, 70), new Vector2(165, -14));
        var fill = ScreenKit.Bar(row, "Progress", new Vector2(860, 30), P.GetColor(P.ColorNames.Yellow, 0));
        // ScreenKit.Bar hands back the fill, so the bar itself is its parent; that is the object
        // to place and to give the MissionProgressBar.
        var bar = fill.GameObject.Transform.Parent!.GameObject;
        bar.Rect().Pin(new Vector2(0, 0), new Vector2(860, 30), new Vector2(165, 28));
        bar.AddComponent(new MissionProgressBar { Fill = fill });

        ScreenKit.Pin(ScreenKit.Label(row, "RewardCaption", "Reward", ScreenKit.SmallSize - 4, TextAnchor.MiddleCenter, new Vector2(220, 30), ScreenKit.DimText), new Vector2(1, 1), new Vector2(220, 30), new Vector2(-250, -22));
        ScreenKit.Pin(ScreenKit.Label(row, "RewardText", "", 44, TextAnchor.MiddleCenter, new Vector2(220, 60), P.GetColor(P.ColorNames.Green, 1)), Right, new Vector2(220, 60), new Vector2(-250, -16));
        // GameOverGui finds this control by the name "ClaimButton" to select the first reward that
        // can be claimed; under another name the selection would fall to Next.
        var claim = ScreenKit.Button(row, "ClaimButton", "CLAIM", new Vector2(210, 100), P.ColorNames.Yellow, 40);
        claim.RectTransform.Pin(Right, new Vector2(210, 100), new Vector2(-20, 0));
        // Added last, when the children it looks up by name already exist.
        return row.AddComponent<MissionUI>();
    }
}
