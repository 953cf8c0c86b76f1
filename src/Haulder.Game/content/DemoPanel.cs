using System.Globalization;
using System.Numerics;

namespace Haulder.Game.Content;

/// <summary>
/// A screen with one of every control, to try the toolkit by hand: a title in rich text, a
/// button that counts clicks with a click sound (every fifth shakes the title), a volume slider
/// for that sound, a toggle that locks the button, a drop-down, a scrolling list, a status line
/// that says whether the pointer is over the screen, and a world-space label with a bar over a
/// box driving round. The mouse, the keyboard (Tab, arrows, Enter) and a gamepad (d-pad, A)
/// all work it. H (or a pad's Y) shows and hides the panel; Escape closes an open list, else
/// the demo.
/// </summary>
public sealed class DemoPanel : Component
{
    public const string HelpText = "Mouse, or Tab / arrows + Enter, or pad d-pad + A  ·  H hides  ·  Esc quits";

    public TextLabel Title = null!;
    public Button CountButton = null!;
    public Slider Volume = null!;
    public TextLabel SliderValue = null!;
    public Dropdown Quality = null!;
    public TextLabel Status = null!;
    public Animator PanelAnimator = null!;
    public AudioSource Sounds = null!;
    public Image Bar = null!;
    public int Clicks;
    /// <summary>Whether Escape with no open list closes the game (the demo scene says yes).</summary>
    public bool QuitOnBack;
    private string _lastPicked = "nothing";
    private bool _wasOver;
    private int _shownClicks = -1;
    private bool _listWasOpen;
    private TextLabel _buttonText = null!;

    /// <summary>Builds the demo under a canvas (see <see cref="UIFactory.Canvas"/>) and its moving box in the world.</summary>
    public static DemoPanel Build(GameObject canvasRoot)
    {
        var world = canvasRoot.World;
        var panelImage = ScreenArt.Round(UIFactory.Image(canvasRoot, "DemoPanel", new Vector2(760, 960)), 28, ScreenArt.Panel);
        var panel = panelImage.GameObject;
        panel.Rect().Pin(new Vector2(1, 0.5f), new Vector2(760, 960), new Vector2(-40, 0));
        var column = panel.AddComponent(new VerticalLayoutGroup { Padding = new RectOffset(36, 36, 32, 32), Spacing = 18 });
        column.ControlChildSize(true, false);
        column.ForceExpand(true, false);
        var demo = panel.AddComponent<DemoPanel>();
        demo.PanelAnimator = panel.AddComponent(new Animator { UpdateMode = AnimatorUpdateMode.UnscaledTime });
        demo.PanelAnimator.AddShowHide("Showing", 0.25f, 0.9f, shown: true);
        demo.Sounds = panel.AddComponent(new AudioSource { PlayOnAwake = false, IgnoreListenerPause = true });

        demo.Title = UIFactory.Label(panel, "Title", "<b>Screen toolkit</b> <size=60%><color=#F2C53D>every control once</color></size>", 52, TextAnchor.MiddleLeft, new Vector2(0, 72));
        var titleAnimator = demo.Title.GameObject.AddComponent<Animator>();
        titleAnimator.AddShake("Shake", 0.4f, 14f, 20f);
        var rule = UIFactory.Image(panel, "Rule", new Vector2(0, 4), ScreenArt.Accent);
        rule.RaycastTarget = false;

        demo.CountButton = ScreenArt.Style(UIFactory.Button(panel, "CountButton", "Clicks: 0", new Vector2(0, 88), 34), 16);
        demo._buttonText = demo.CountButton.GameObject.Find("Text")!.GetComponent<TextLabel>()!;
        demo._buttonText.Bold = true;
        demo.CountButton.OnClick.AddListener(demo.Count);
        var buttonAnimator = demo.CountButton.GameObject.AddComponent<Animator>();
        buttonAnimator.AddLocked();

        var sliderRow = UIFactory.Element("SliderRow", panel);
        sliderRow.Rect().SizeDelta = new Vector2(0, 60);
        var sliderLabel = UIFactory.Label(sliderRow, "Label", "Volume", 30, TextAnchor.MiddleLeft, new Vector2(150, 60));
        sliderLabel.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(150, 60));
        demo.Volume = UIFactory.Slider(sliderRow, "Slider", new Vector2(420, 44), 0, 10, 7, wholeNumbers: true);
        demo.Volume.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(420, 44), new Vector2(150, 0));
        StyleSlider(demo.Volume);
        demo.SliderValue = UIFactory.Label(sliderRow, "Value", "7", 34, TextAnchor.MiddleRight);
        demo.SliderValue.Bold = true;
        demo.SliderValue.Color = ScreenArt.Accent;
        demo.Volume.OnValueChanged.AddListener(v =>
        {
            demo.SliderValue.Text = v.ToString("0", CultureInfo.InvariantCulture);
            demo.PlayClick(0.8f);
        });

        var toggle = UIFactory.Toggle(panel, "LockToggle", "Lock the button", new Vector2(0, 60));
        ScreenArt.Style(toggle, 10);
        ScreenArt.Round((Image)toggle.Graphic!, 6, ScreenArt.Accent);
        toggle.OnValueChanged.AddListener(on =>
        {
            demo.CountButton.Interactable = !on;
            buttonAnimator.SetBool("Locked", on);
            demo.PlayClick(on ? 0.9f : 1.1f);
        });

        demo.Quality = ScreenArt.Style(UIFactory.Dropdown(panel, "Quality", new Vector2(0, 64), new[] { "Low", "Medium", "High", "Ultra" }), 14);
        demo.Quality.GameObject.Find("Arrow")!.GetComponent<TextLabel>()!.Text = "▼";
        demo.Quality.ListSprite = ScreenArt.RoundedSprite(14);
        demo.Quality.ListColor = new Color(0.1f, 0.11f, 0.14f, 0.97f);
        demo.Quality.ItemColor = ScreenArt.Control;
        demo.Quality.OnValueChanged.AddListener(i =>
        {
            demo._lastPicked = demo.Quality.Options[i].Text;
            demo.PlayClick(1.2f);
        });

        var list = UIFactory.ScrollView(panel, "List", new Vector2(0, 348));
        ScreenArt.Round(list.GetComponent<Image>()!, 14, ScreenArt.Well);
        for (int i = 1; i <= 30; i++)
        {
            string name = "Row " + i.ToString(CultureInfo.InvariantCulture);
            var row = ScreenArt.Style(UIFactory.Button(list.Content!.GameObject, name, name, new Vector2(0, 60), 28), 10);
            row.OnClick.AddListener(() =>
            {
                demo._lastPicked = name;
                demo.PlayClick(1.3f);
            });
        }

        demo.Status = UIFactory.Label(panel, "Status", "", 28, TextAnchor.MiddleLeft, new Vector2(0, 40));
        var help = UIFactory.Label(panel, "Help", HelpText, 22, TextAnchor.MiddleLeft, new Vector2(0, 32), new Color(1, 1, 1, 0.6f));
        help.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // Keys and pads move through the controls; the count button is where they start.
        var events = UISystem.For(world).EventSystem;
        events.SendNavigationEvents = true;
        events.FirstSelectedGameObject = demo.CountButton.GameObject;

        BuildMover(canvasRoot, demo);
        return demo;
    }

    private static void StyleSlider(Slider slider)
    {
        var go = slider.GameObject;
        ScreenArt.Round(go.Find("Background")!.GetComponent<Image>()!, 11, ScreenArt.Control);
        ScreenArt.Round(go.Find("Fill Area/Fill")!.GetComponent<Image>()!, 11, ScreenArt.Accent);
        var handle = ScreenArt.Round(go.Find("Handle Slide Area/Handle")!.GetComponent<Image>()!, 22, Color.White);
        slider.TargetGraphic = handle;
        slider.Colors = new ColorBlock(Color.White, new Color(1f, 0.95f, 0.8f), ScreenArt.ControlPressed, ScreenArt.Accent, ScreenArt.ControlDisabled, 1f, 0.08f);
    }

    /// <summary>A blue box driving round on the left street, with a name and a bar floating over it.</summary>
    private static void BuildMover(GameObject canvasRoot, DemoPanel demo)
    {
        var world = canvasRoot.World;
        var mover = new GameObject("DemoMover", world);
        var drive = mover.AddComponent<DemoMover>();
        drive.Center = new Vector3(-17f, 0, 2f);
        drive.Radius = 3.2f;
        var body = new GameObject("Body", world);
        body.Transform.SetParent(mover.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        body.Transform.LocalScale = new Vector3(1.3f, 1.1f, 2.2f);
        MeshRenderer.AddTo(body, MeshBuilder.Box(Vector3.One), new Material(new Color(0.2f, 0.38f, 0.9f), "Mover"));

        var tag = UIFactory.WorldCanvas("DemoTag", mover.Transform, new Vector2(220, 74), new Vector3(0, 2.6f, 0), world);
        ScreenArt.Round(UIFactory.Panel(tag, "Back", ScreenArt.Panel), 12, new Color(0.08f, 0.09f, 0.11f, 0.75f)).RaycastTarget = false;
        var name = UIFactory.Label(tag, "Name", "<b>Police</b>", 30, TextAnchor.UpperCenter);
        name.RectTransform.Stretch(0, 0, 0, 6);
        var barBack = ScreenArt.Round(UIFactory.Image(tag, "BarBack", new Vector2(190, 16)), 8, new Color(0, 0, 0, 0.6f));
        barBack.RectTransform.Pin(new Vector2(0.5f, 0), new Vector2(190, 16), new Vector2(0, 10));
        demo.Bar = UIFactory.Image(barBack.GameObject, "Bar", Vector2.Zero, ScreenArt.Accent);
        demo.Bar.RectTransform.Stretch(3, 3, 3, 3);
        demo.Bar.Type = ImageType.Filled;
        demo.Bar.FillMethod = FillMethod.Horizontal;
    }

    private void Count()
    {
        Clicks++;
        PlayClick(1f);
        if (Clicks % 5 == 0) Title.GetComponent<Animator>()!.SetTrigger("Shake");
    }

    /// <summary>The click at the slider's volume, at a pitch (each control sounds a little different).</summary>
    private void PlayClick(float pitch)
    {
        Sounds.Pitch = pitch;
        Sounds.PlayOneShot(ScreenArt.Click, Volume.Value / 10f);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.H) || Input.GetGamepadButtonDown(GamepadButton.Y))
            PanelAnimator.SetBool("Showing", !PanelAnimator.GetBool("Showing"));
        if (Input.BackPressed)
        {
            // Escape first closes an open list (the event system's cancel may have done so already).
            if (_listWasOpen || Quality.IsExpanded) Quality.Hide();
            else if (QuitOnBack) Application.Quit();
        }
        _listWasOpen = Quality.IsExpanded;

        if (Clicks != _shownClicks)
        {
            _shownClicks = Clicks;
            _buttonText.Text = "Clicks: " + Clicks.ToString(CultureInfo.InvariantCulture);
        }
        bool over = EventSystem.Current.IsPointerOverGameObject();
        if (over != _wasOver || Status.Text.Length == 0 || !Status.Text.EndsWith(_lastPicked, StringComparison.Ordinal))
        {
            _wasOver = over;
            Status.Text = (over ? "Pointer over the screen" : "Pointer over the world") + "  ·  picked " + _lastPicked;
        }
        Bar.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * 1.3f);
    }
}

/// <summary>Drives an object round a circle on the ground, facing the way it goes.</summary>
public sealed class DemoMover : Component
{
    public Vector3 Center;
    public float Radius = 6f;
    public float DegreesPerSecond = 40f;
    private float _angle;

    protected override void Update()
    {
        _angle += DegreesPerSecond * Time.DeltaTime;
        float r = _angle * MathUtil.Deg2Rad;
        Transform.Position = Center + new Vector3(MathF.Cos(r) * Radius, 0, MathF.Sin(r) * Radius);
        // Moving anticlockwise seen from above: the heading is the circle's tangent.
        var heading = new Vector3(-MathF.Sin(r), 0, MathF.Cos(r));
        Transform.Rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
    }
}
