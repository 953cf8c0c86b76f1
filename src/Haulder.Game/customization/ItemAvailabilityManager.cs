namespace Haulder.Game.Customization;

/// <summary>The unlock dialog of an item behind a condition, on the screen's pop-up message.</summary>
public static class ItemAvailabilityManager
{
    /// <summary>
    /// Offers to unlock <paramref name="lockedItemName"/>: at its price when the player can pay
    /// it, or by buying off a reputation requirement when the player holds more than the
    /// buy-off. <paramref name="onPurchase"/> gets true when the player takes the offer and
    /// false when an offer is declined (its Cancel or close button, or the back key); a message
    /// that only says what is missing calls nothing. The caller pays and records ownership.
    /// </summary>
    public static void Check(AvailabilityCondition condition, string lockedItemName, Action<bool> onPurchase)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(onPurchase);
        var prefs = PrefsManager.Instance;
        int cash = prefs.GetCurrentCash(), reputation = prefs.GetCurrentReputation();
        AnalyticsController.LogEvent("ItemAvailabilityManager.Check", AnalyticsParamBuilder.Builder()
            .Add("AvailabilityConditionType", condition.Type.ToString())
            .Add("AvailabilityConditionValue", condition.Value)
            .Add("CurrentCash", cash)
            .Add("CurrentReputation", reputation)
            .Add("LockedName", lockedItemName)
            .Build());

        var popup = PopUpMessage.Instance;
        if (!popup.Alive())
        {
            Log.Warn($"No pop-up message on this screen to offer {lockedItemName}; nothing unlocked.");
            return;
        }
        var dialog = Dialog(condition, lockedItemName, cash);
        popup!.Show(dialog.Text, dialog.IsOffer ? r => onPurchase(r) : null, null, dialog.Mode, dialog.Button);
    }

    /// <summary>What the dialog says and offers for a player holding <paramref name="cash"/>.</summary>
    public readonly record struct UnlockDialog(string Text, PopUpMessage.Modes Mode, string? Button)
    {
        public bool IsOffer => Mode is PopUpMessage.Modes.Custom or PopUpMessage.Modes.OKCancel;
    }

    public static UnlockDialog Dialog(AvailabilityCondition condition, string name, int cash)
    {
        if (condition.Type == AvailabilityConditionTypes.Cash)
        {
            string price = StringFormatters.getFormattedMoney(condition.Value);
            return cash >= condition.Value
                ? new UnlockDialog("Would you like to unlock " + name + "?", PopUpMessage.Modes.Custom, price)
                : new UnlockDialog("You need " + price + " to unlock " + name + ".", PopUpMessage.Modes.OKOnly, null);
        }
        string points = StringFormatters.GetFormattedNumber(condition.Value);
        int buyOff = condition.GetCashValue();
        string buyOffPrice = StringFormatters.getFormattedMoney(buyOff);
        // Strictly more: a player holding exactly the buy-off is not offered it.
        return buyOff < cash
            ? new UnlockDialog("<size=70%>You need " + points + "RP to unlock " + name + ".</size>\nUnlock now for " + buyOffPrice + "?", PopUpMessage.Modes.OKCancel, null)
            : new UnlockDialog("You need " + points + "RP to unlock " + name + " or you can unlock now for " + buyOffPrice + ".", PopUpMessage.Modes.OKOnly, null);
    }
}
