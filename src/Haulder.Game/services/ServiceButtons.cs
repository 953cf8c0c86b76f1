using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Services;

/// <summary>Signs in to the game service or out of it; the label says which.</summary>
public sealed class SignInButton : Component
{
    public Button? Button;
    public TextLabel? Label;
    public object? Sound = GameSounds.ButtonClick;

    protected override void Start()
    {
        var c = AchievementsController.Instance;
        if (c == null || !c.IsSignOutAvailable()) { GameObject.SetActive(false); return; }
        RefreshLabel();
    }

    // The settings panel shows it again after a sign-in made elsewhere (the leaderboards sign in first).
    protected override void OnEnable() => RefreshLabel();

    public void RefreshLabel()
    {
        if (Label != null) Label.Text = AchievementsController.Instance?.IsLoggedIn() == true ? "<b>Sign Out</b>" : "<b>Sign In</b>";
    }

    public void Press()
    {
        var c = AchievementsController.Instance;
        if (c == null) return;
        AudioManager.Play(Sound, 1f);
        if (c.IsLoggedIn()) { c.Logout(); RefreshLabel(); return; }
        if (Button != null) Button.Interactable = false;
        c.Login(_ =>
        {
            if (!this.Alive()) return;
            RefreshLabel();
            if (Button != null) Button.Interactable = true;
        });
    }
}

/// <summary>Opens the leaderboards; hidden when there is no game service.</summary>
public sealed class LeaderboardButton : Component
{
    protected override void Start()
    {
        if (AchievementsController.Instance?.IsAvailable() != true) GameObject.SetActive(false);
    }

    public void Press()
    {
        AudioManager.Play(GameSounds.ButtonClick, 1f);
        AchievementsController.Instance?.ShowLeaderboard();
    }
}

/// <summary>The buttons of the game service and the analytics switch, as the screens place them.</summary>
public static class ServiceControls
{
    public static Button LeaderboardButton(GameObject parent, Vector2 size, float fontSize = ScreenKit.SmallSize + 2)
    {
        var b = ScreenKit.Button(parent, "LeaderboardButton", "Leaderboards", size, P.ColorNames.Blue, fontSize);
        var lb = b.GameObject.AddComponent<LeaderboardButton>();
        b.OnClick.AddListener(lb.Press);
        return b;
    }

    /// <summary>A settings row with the sign-in button and the analytics switch.</summary>
    public static GameObject SettingsArea(GameObject layout)
    {
        var a = UIFactory.Element("ServicesArea", layout);
        a.Rect().SizeDelta = new Vector2(1040, 110);
        ScreenKit.Pin(ScreenKit.Label(a, "Label", "Online", ScreenKit.BodySize, TextAnchor.MiddleLeft, new Vector2(300, 100)), new Vector2(0, 0.5f), new Vector2(300, 100), Vector2.Zero);
        var signIn = ScreenKit.Button(a, "SignInButton", "Sign In", new Vector2(260, 84), P.ColorNames.Blue, ScreenKit.SmallSize + 2);
        signIn.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(260, 84), new Vector2(-480, 0));
        var sib = signIn.GameObject.AddComponent(new SignInButton { Button = signIn, Label = signIn.GameObject.Find("Text")!.GetComponent<TextLabel>() });
        signIn.OnClick.AddListener(sib.Press);
        var toggle = UIFactory.Toggle(a, "AnalyticsToggle", "Usage statistics", new Vector2(440, 84), AnalyticsController.CollectionEnabled, ScreenKit.SmallSize);
        toggle.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(440, 84));
        ScreenKit.Style(toggle, P.ColorNames.DarkGrey);
        toggle.OnValueChanged.AddListener(on => AnalyticsController.CollectionEnabled = on);
        return a;
    }
}
