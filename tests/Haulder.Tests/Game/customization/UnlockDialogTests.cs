/*
 * Checks the dialog shown when a player picks a locked item: which text and buttons follow from
 * the condition and the player's cash, and what the callback receives for each answer. The first
 * test calls the dialog function directly; the others build a pop-up in a test game, open it
 * through Check, and answer by mouse or key with a frame between opening and answering.
 */
namespace Haulder.Tests.Game.Customization;

public class UnlockDialogTests
{
    /// <summary>
    /// A reputation condition can be bought off at 100 dollars a point, so 4,000RP costs $400,000.
    /// That offer needs more cash than the price: 400,001 gets it and 400,000 does not, while a
    /// cash condition is met by the exact sum. With int.MaxValue points the price is held at
    /// int.MaxValue instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(AvailabilityConditionTypes.Cash, 500, 500, PopUpMessage.Modes.Custom, "Would you like to unlock 'Gun' for 'Sedan'?", "$500")]
    [InlineData(AvailabilityConditionTypes.Cash, 12500, 12499, PopUpMessage.Modes.OKOnly, "You need $12,500 to unlock 'Gun' for 'Sedan'.", null)]
    [InlineData(AvailabilityConditionTypes.Reputation, 4000, 400001, PopUpMessage.Modes.OKCancel,
        "<size=70%>You need 4,000RP to unlock 'Gun' for 'Sedan'.</size>\nUnlock now for $400,000?", null)]
    [InlineData(AvailabilityConditionTypes.Reputation, 4000, 400000, PopUpMessage.Modes.OKOnly,
        "You need 4,000RP to unlock 'Gun' for 'Sedan' or you can unlock now for $400,000.", null)]
    [InlineData(AvailabilityConditionTypes.Reputation, int.MaxValue, int.MaxValue, PopUpMessage.Modes.OKOnly,
        "You need 2,147,483,647RP to unlock 'Gun' for 'Sedan' or you can unlock now for $2,147,483,647.", null)]
    public void TheDialogFollowsThePlayersCash(AvailabilityConditionTypes type, int value, int cash, PopUpMessage.Modes mode, string text, string? button)
    {
        var dialog = ItemAvailabilityManager.Dialog(new AvailabilityCondition(type, value), "'Gun' for 'Sedan'", cash);
        Assert.Equal((text, mode, button), (dialog.Text, dialog.Mode, dialog.Button));
    }

    /// <summary>Every dialog can be answered with the mouse; only taking an offer unlocks, and a mere message calls nothing.</summary>
    [Theory]
    [InlineData(AvailabilityConditionTypes.Cash, 500, "Buttons/CustomButton", true)]
    [InlineData(AvailabilityConditionTypes.Cash, 500, "CloseButton", false)]
    [InlineData(AvailabilityConditionTypes.Cash, 5000, "Buttons/OkButton", null)]
    [InlineData(AvailabilityConditionTypes.Reputation, 5, "Buttons/OkButton", true)]
    [InlineData(AvailabilityConditionTypes.Reputation, 5, "Buttons/CancelButton", false)]
    [InlineData(AvailabilityConditionTypes.Reputation, 40, "Buttons/OkButton", null)]
    public void EachDialogIsAnsweredWithTheMouse(AvailabilityConditionTypes type, int value, string button, bool? purchase)
    {
        using var g = new ScreenGame();
        PopUpScreen.Build(g.World);
        // Adding the difference brings the cash to exactly 1000 whatever the profile started with.
        // So $500 and 5RP ($500) are offers, while $5,000 and 40RP ($4,000) are mere messages.
        PrefsManager.Instance.AddCash(1000 - PrefsManager.Instance.GetCurrentCash());
        g.Frame();
        bool? answer = null;
        ItemAvailabilityManager.Check(new AvailabilityCondition(type, value), "'Gun' for 'Sedan'", r => answer = r);
        g.Frame();
        const string box = "PopUpCanvas/PopUp/Panel/Box/";
        // The close button belongs to the custom dialog alone; the OK and OK/Cancel forms must not
        // show it.
        Assert.Equal(button == "CloseButton" || button.EndsWith("CustomButton", StringComparison.Ordinal), g.IsShown(box + "CloseButton"));
        g.Click(box + button);
        // A null here means the callback was not called, which differs from false, a declined
        // offer.
        Assert.Equal(purchase, answer);
        Assert.False(PopUpMessage.Instance!.IsOpen);
        Assert.Equal(1f, g.World.Time.TimeScale);
        var logged = g.Ctx.Analytics.Last("ItemAvailabilityManager.Check").ToDictionary(p => p.Name, p => p.Value);
        Assert.Equal(type.ToString(), logged["AvailabilityConditionType"]);
        Assert.Equal((value, 1000, "'Gun' for 'Sedan'"), ((int)logged["AvailabilityConditionValue"], (int)logged["CurrentCash"], (string)logged["LockedName"]));
    }

    [Fact]
    public void TheBackKeyDeclinesAPriceOffer()
    {
        using var g = new ScreenGame();
        PopUpScreen.Build(g.World);
        g.Frame();
        bool? answer = null;
        // A price of 0 can be met with no cash at all, so this gives an offer without setting up
        // the profile. The final check fails on null as well, so the key must really call back
        // with false.
        ItemAvailabilityManager.Check(new AvailabilityCondition(AvailabilityConditionTypes.Cash, 0), "'Gun' for 'Sedan'", r => answer = r);
        g.Frame();
        g.Tap(KeyCode.Escape);
        Assert.False(answer);
    }
}
