/*
 * Fills and shows the briefing popup, and hides it when driving begins. EnterBriefMode rebuilds
 * the booster rows from the car's power-ups, then calls Refresh for the location and the player's
 * totals; EnterGameMode hides the popup and drops the rows. While the component is enabled, a
 * profile change also runs Refresh, as does a booster row's Consumed event.
 */
using System.Numerics;

namespace Haulder.Game.Run.UI;

/// <summary>The briefing before a run: the location's name, the player's cash and reputation, and the boosters the car carries.</summary>
public sealed class BriefGui : Component
{
    public AnimatedNumber? CashText, ReputationText;
    public TextLabel? LevelName;
    public GameObject? BoostersList;
    /// <summary>The row made for each booster (a <see cref="BoosterItem"/>); the built-in look when none.</summary>
    public ObjectTemplate? BoosterItemTemplate;

    private readonly WalletWatch _wallet = new();

    public GameObject? Popup => GameObject.Find("Popup");
    public int BoosterRows => BoostersList?.Transform.ChildCount ?? 0;

    public void EnterBriefMode(IReadOnlyList<GameObject>? powerUps, LevelStatus? levelStatus)
    {
        ClearRows();
        int added = 0;
        if (powerUps != null && levelStatus != null)
        {
            // Numbered among all the car's power-ups (infinite ones too): the number picks the pad control.
            for (int i = 0; i < powerUps.Count; i++)
            {
                // The null check covers both a power-up object that is gone and one without an
                // IPowerUp; either is skipped but still uses up its number.
                var p = powerUps[i].Alive() ? powerUps[i].GetComponent<IPowerUp>() : null;
                if (p == null || p.IsInfinite()) continue;
                // With an infinite power-up first and a limited one second, the only row is
                // "Booster2" and it gets the pad control for 2, not 1.
                if (AddBooster("Booster" + (i + 1), levelStatus, powerUps[i], PowerUpButton.GetGamepadButtonFromIndex(i + 1))) added++;
            }
        }
        // Counts rows really made, so a car with only infinite power-ups, or a template that
        // fails, also gets this line. It has no BoosterItem, so Boosters() leaves it out while
        // BoosterRows counts it.
        if (added == 0) AddRow("NoBoosters", "<color=#B3B3B3>No boosters for this car</color>");
        Refresh();
        Popup?.SetActive(true);
    }

    /// <summary>The booster rows on the list, in order.</summary>
    public List<BoosterItem> Boosters()
    {
        var list = new List<BoosterItem>();
        if (BoostersList == null) return list;
        foreach (var c in BoostersList.Transform.Children)
            if (c.GameObject.GetComponent<BoosterItem>() is { } b) list.Add(b);
        return list;
    }

    private bool AddBooster(string name, LevelStatus levelStatus, GameObject template, GamepadButton? pad)
    {
        if (BoostersList == null) return false;
        var row = (BoosterItemTemplate ?? BoosterItem.Template).Instantiate(BoostersList.Transform);
        row.Name = name;
        var item = row.GetComponent<BoosterItem>();
        if (item == null)
        {
            Log.Warn($"The booster row template {row.Name} has no BoosterItem; the row is left out.");
            Destroy(row);
            // Detached as well as destroyed, so the failed row is not counted among the list's
            // children.
            row.Transform.SetParent(null, false);
            return false;
        }
        item.Set(levelStatus, template, pad);
        item.Consumed += OnBoosterConsumed;
        return true;
    }

    private void OnBoosterConsumed(object? sender, EventArgs e) => Refresh();

    public void EnterGameMode()
    {
        Popup?.SetActive(false);
        ClearRows();
    }

    public void Refresh()
    {
        // A live LevelManager decides alone: if it has no location the name is empty, and the
        // GameController is not asked.
        if (LevelName != null) LevelName.Text = LevelManager.Instance.Alive() ? LevelManager.Instance!.GetLocationProperties()?.Location ?? "" : GameController.Instance?.GetProperties().Location ?? "";
        var prefs = PrefsManager.Instance;
        CashText?.UpdateNumber(prefs.GetCurrentCash());
        ReputationText?.UpdateNumber(prefs.GetCurrentReputation());
    }

    private void ClearRows()
    {
        if (BoostersList == null) return;
        foreach (var c in BoostersList.Transform.Children.ToArray()) Destroy(c.GameObject);
        // Detaching empties the list at once, whenever the destruction takes effect, so new rows
        // never stand beside old ones. The loop walks a copy because SetParent changes the list of
        // children.
        foreach (var c in BoostersList.Transform.Children.ToArray()) c.SetParent(null, false);
    }

    private void AddRow(string name, string text)
    {
        if (BoostersList == null) return;
        var row = UIFactory.Label(BoostersList, name, text, 32, TextAnchor.MiddleLeft, new Vector2(0, 48));
        row.Color = Color.White;
    }

    protected override void OnEnable() => _wallet.Start(OnProfileChanged);

    protected override void OnDisable() => _wallet.Stop();

    private void OnProfileChanged(object? sender, EventArgs e) => Refresh();
}
