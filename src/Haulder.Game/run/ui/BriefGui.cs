using System.Numerics;
using Haulder.Engine;
using Haulder.Engine.UI;
using Haulder.Game.PowerUps;
using Haulder.Game.Profile;

namespace Haulder.Game.Run.UI;

/// <summary>The briefing before a run: the location's name, the player's cash and reputation, and the boosters the car carries.</summary>
public sealed class BriefGui : Component
{
    public AnimatedNumber? CashText, ReputationText;
    public TextLabel? LevelName;
    public GameObject? BoostersList;

    private bool _subscribed;

    public GameObject? Popup => GameObject.Find("Popup");
    public int BoosterRows => BoostersList?.Transform.ChildCount ?? 0;

    public void EnterBriefMode(IReadOnlyList<GameObject>? powerUps, LevelStatus? levelStatus)
    {
        ClearRows();
        int added = 0;
        if (powerUps != null)
        {
            for (int i = 0; i < powerUps.Count; i++)
            {
                var p = powerUps[i].Alive() ? powerUps[i].GetComponent<IPowerUp>() : null;
                if (p == null || p.IsInfinite()) continue;
                int count = levelStatus?.PowerUps.GetTypeCount(p.GetName()) ?? 0;
                AddRow("Booster" + (i + 1), string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}  <color=#F2C53D>x{1}</color>  <size=70%>(pad button {2})</size>", p.GetName(), count, i + 1));
                added++;
            }
        }
        if (added == 0) AddRow("NoBoosters", "<color=#B3B3B3>No boosters for this car</color>");
        Refresh();
        Popup?.SetActive(true);
    }

    public void EnterGameMode()
    {
        Popup?.SetActive(false);
        ClearRows();
    }

    public void Refresh()
    {
        if (LevelName != null) LevelName.Text = LevelManager.Instance.Alive() ? LevelManager.Instance!.GetLocationProperties()?.Location ?? "" : GameController.Instance?.GetProperties().Location ?? "";
        var prefs = PrefsManager.Instance;
        CashText?.UpdateNumber(prefs.GetCurrentCash());
        ReputationText?.UpdateNumber(prefs.GetCurrentReputation());
    }

    private void ClearRows()
    {
        if (BoostersList == null) return;
        foreach (var c in BoostersList.Transform.Children.ToArray()) Destroy(c.GameObject);
        foreach (var c in BoostersList.Transform.Children.ToArray()) c.SetParent(null, false);
    }

    private void AddRow(string name, string text)
    {
        if (BoostersList == null) return;
        var row = UIFactory.Label(BoostersList, name, text, 32, TextAnchor.MiddleLeft, new Vector2(0, 48));
        row.Color = Color.White;
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        PrefsManager.Instance.MissionsStatusChanged += OnProfileChanged;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        PrefsManager.Instance.MissionsStatusChanged -= OnProfileChanged;
        _subscribed = false;
    }

    private void OnProfileChanged(object? sender, EventArgs e) => Refresh();
}
