/*
 * Builds the daily rewards interface in code and hands its pieces to the components that run it.
 * Build lays out the sheet once, attaches a DailyRewards to it and links that component with the
 * opening button. MakeEntry is passed on as a template: DailyRewards.LoadConfig calls it for each
 * listed day, then sets Owner and calls Set, which fills in the texts and states left blank here.
 * MakePack draws the pictures that an entry chooses between.
 */
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Missions;

/// <summary>
/// The start screen's daily rewards panel: a dimmed sheet with a box holding the scrolling column
/// of days and a close control; the start screen's button opens it.
/// </summary>
public static class DailyRewardsPanel
{
    /// <summary>
    /// Row layout and scroll position both rest on these two values. DailyRewards.Update finds a
    /// row's centre from them: index 3 gives 8 + 3 * (130 + 10) + 65 = 493, so a 620-high view
    /// scrolls to 183.
    /// </summary>
    public const float EntryHeight = 130f, EntrySpacing = 10f;
    private const float EntryWidth = 960f;
    private static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);

    public static DailyRewards Build(GameObject parent, Button openButton)
    {
        var sheet = UIFactory.Panel(parent, "DailyRewardsPanel", new Color(0, 0, 0, 0.6f)).GameObject;
        var box = ScreenKit.Panel(sheet, "Box", new Vector2(1100, 940));
        // Offsets from Top run downwards as negatives and stack: the title takes 20 to 116, the
        // subtitle 116 to 156 and the scroll view 170 to 790 of the box's 940.
        ScreenKit.Pin(ScreenKit.Label(box, "Title", "<b>DAILY REWARDS</b>", ScreenKit.TitleSize, TextAnchor.MiddleCenter, new Vector2(1000, 96), ScreenKit.Accent), Top, new Vector2(1000, 96), new Vector2(0, -20));
        ScreenKit.Pin(ScreenKit.Label(box, "Subtitle", "Come back every day: each day pays more than the last.", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(1000, 40), ScreenKit.DimText), Top, new Vector2(1000, 40), new Vector2(0, -116));
        var scroll = UIFactory.ScrollView(box, "ScrollView", new Vector2(1000, 620), spacing: EntrySpacing);
        scroll.GameObject.Rect().Pin(Top, new Vector2(1000, 620), new Vector2(0, -170));
        var close = ScreenKit.Button(box, "CloseButton", "Close", new Vector2(300, 100), P.ColorNames.DarkGrey);
        close.RectTransform.Pin(Bottom, new Vector2(300, 100), new Vector2(0, 36));

        // The scroll content becomes Container, whose children DailyRewards.Start destroys, so
        // nothing placed there beforehand survives.
        var rewards = sheet.AddComponent(new DailyRewards
        {
            Panel = sheet, Container = scroll.Content!.GameObject, ScrollView = scroll, CloseButton = close.GameObject,
            DailyRewardTemplate = MakeEntry, EntryHeight = EntryHeight, EntrySpacing = EntrySpacing,
        });
        close.OnClick.AddListener(rewards.Hide);
        var opener = openButton.GameObject.AddComponent(new OpenRewardsButton { RewardsPanel = rewards });
        // Set afterwards because the two components refer to each other; without it RefreshButton
        // could not show or hide the opener.
        rewards.OpenRewardsButton = opener;
        return rewards;
    }

    /// <summary>One day: number, pack, amounts, and the claim control or the claimed mark.</summary>
    public static DailyReward MakeEntry(GameObject container)
    {
        var back = UIFactory.Image(container, "DailyReward", new Vector2(EntryWidth, EntryHeight), Color.White);
        back.RaycastTarget = false;
        // Holds the row at the height the scroll arithmetic counts on.
        back.GameObject.AddComponent(new LayoutElement { PreferredHeight = EntryHeight, MinHeight = EntryHeight });
        var entry = back.GameObject.AddComponent(new DailyReward
        {
            Background = back,
            UnclaimedColor = P.GetColor(P.ColorNames.DarkGrey, 0),
            ClaimedColor = P.GetColor(P.ColorNames.Blue, -1),
        });
        entry.DayText = ScreenKit.Pin(ScreenKit.Label(back.GameObject, "Day", "DAY 1", ScreenKit.HeadingSize, TextAnchor.MiddleLeft, new Vector2(200, 80), ScreenKit.Accent), Left, new Vector2(200, 80), new Vector2(30, 0));

        var pack = ScreenKit.Pin(UIFactory.Element("Pack", back.GameObject), Left, new Vector2(150, 110), new Vector2(230, 0));
        entry.PackImage = pack;
        // Order matters, smallest first, as PackIndex returns a position in this array. With the
        // default settings day 7 pays 22500, halfway through the span, so index 2 shows three
        // bundles.
        entry.PackImages = Enumerable.Range(1, 5).Select(n => MakePack(pack, n)).ToArray();

        entry.CashText = ScreenKit.Pin(ScreenKit.Label(back.GameObject, "Cash", "", 48, TextAnchor.MiddleLeft, new Vector2(280, 60), P.GetColor(P.ColorNames.Green, 1)), Left, new Vector2(280, 60), new Vector2(410, 18));
        entry.ReputationText = ScreenKit.Pin(ScreenKit.Label(back.GameObject, "Reputation", "", ScreenKit.BodySize - 4, TextAnchor.MiddleLeft, new Vector2(280, 44), P.GetColor(P.ColorNames.Blue, 2)), Left, new Vector2(280, 44), new Vector2(410, -30));

        var buttons = ScreenKit.Pin(UIFactory.Element("Buttons", back.GameObject), Right, new Vector2(230, 96), new Vector2(-24, 0));
        // DailyRewards.Show looks this control up by the name "ClaimButton"; under another name
        // the selection would fall to the close button.
        var claim = ScreenKit.Button(buttons, "ClaimButton", "CLAIM", new Vector2(230, 96), P.ColorNames.Yellow, 40);
        claim.RectTransform.Stretch();
        claim.OnClick.AddListener(entry.Claim);
        // CanClaim reads this object's active state, so hiding it for any other reason would also
        // make the day count as not claimable.
        entry.ButtonsContainer = buttons;

        var check = ScreenKit.Pin(UIFactory.Image(back.GameObject, "Checkmark", new Vector2(200, 70), P.GetColor(P.ColorNames.Green, 0)), Right, new Vector2(200, 70), new Vector2(-40, 0));
        check.RaycastTarget = false;
        ScreenKit.Pin(ScreenKit.Label(check.GameObject, "Text", "<b>CLAIMED</b>", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(200, 70), P.GetColor(P.ColorNames.DarkGrey, -1)), Left, new Vector2(200, 70), Vector2.Zero);
        entry.Checkmark = check.GameObject;
        return entry;
    }

    /// <summary>A pack of <paramref name="notes"/> bundles of notes, each a little wider, stacked up from the bottom.</summary>
    private static GameObject MakePack(GameObject parent, int notes)
    {
        var pack = UIFactory.Element("Pack" + notes, parent);
        pack.Rect().Stretch();
        // Depends on the pack, not the bundle: 106 for one note, 146 for five.
        float width = 96 + notes * 10;
        for (int i = 0; i < notes; i++)
        {
            var size = new Vector2(width, 26);
            var edge = UIFactory.Image(pack, "Note" + i, size, P.GetColor(P.ColorNames.Green, -2));
            // Steps of 19 under a height of 26 overlap neighbours by 7; the fifth bundle tops out
            // at 6 + 76 + 26 = 108, inside the 110-high holder.
            edge.RectTransform.Pin(Bottom, size, new Vector2(i % 2 == 0 ? -5 : 5, 6 + i * 19));
            edge.RaycastTarget = false;
            var face = UIFactory.Image(edge.GameObject, "Face", Vector2.Zero, P.GetColor(P.ColorNames.Green, i % 2 == 0 ? 0 : 1));
            face.RectTransform.Stretch(3, 3, 3, 3);
            face.RaycastTarget = false;
            var band = UIFactory.Image(edge.GameObject, "Band", new Vector2(18, 26), P.GetColor(P.ColorNames.Yellow, 1));
            band.RaycastTarget = false;
        }
        return pack;
    }
}
