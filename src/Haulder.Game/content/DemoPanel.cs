using System.Globalization;
using System.Numerics;
using Haulder.Engine;
using Haulder.Engine.UI;

namespace Haulder.Game.Content;

/// <summary>
/// A screen with one of every control, to try the toolkit by hand once a host draws it: a
/// title in rich text, a button that counts clicks (every fifth shakes the title), a slider, a
/// toggle that locks the button, a drop-down, a scrolling list, a status line that says whether
/// the pointer is over the screen, and a world-space label with a bar over a circling object.
/// Tab shows and hides the panel.
/// </summary>
public sealed class DemoPanel : Component
{
    public TextLabel Title = null!;
    public Button CountButton = null!;
    public TextLabel SliderValue = null!;
    public TextLabel Status = null!;
    public Animator PanelAnimator = null!;
    public Image Bar = null!;
    public int Clicks;
    private string _lastPicked = "nothing";
    private bool _wasOver;
    private int _shownClicks = -1;

    /// <summary>Builds the demo under a canvas (see <see cref="UIFactory.Canvas"/>) and its circling object in the world.</summary>
    public static DemoPanel Build(GameObject canvasRoot)
    {
        var panelImage = UIFactory.Image(canvasRoot, "DemoPanel", new Vector2(760, 960), UIFactory.PanelColor);
        var panel = panelImage.GameObject;
        panel.Rect().Pin(new Vector2(1, 0.5f), new Vector2(760, 960), new Vector2(-40, 0));
        var column = panel.AddComponent(new VerticalLayoutGroup { Padding = new RectOffset(32), Spacing = 20 });
        column.ControlChildSize(true, false);
        column.ForceExpand(true, false);
        var demo = panel.AddComponent<DemoPanel>();
        demo.PanelAnimator = panel.AddComponent(new Animator { UpdateMode = AnimatorUpdateMode.UnscaledTime });
        demo.PanelAnimator.AddShowHide("Showing", 0.25f, 0.9f, shown: true);

        demo.Title = UIFactory.Label(panel, "Title", "<b>Screen toolkit</b> <size=60%><color=#F2C53D>every control once</color></size>", 52, TextAnchor.MiddleLeft, new Vector2(0, 72));
        var titleAnimator = demo.Title.GameObject.AddComponent<Animator>();
        titleAnimator.AddShake("Shake", 0.4f, 14f, 20f);

        demo.CountButton = UIFactory.Button(panel, "CountButton", "Clicks: 0", new Vector2(0, 88));
        demo.CountButton.OnClick.AddListener(demo.Count);
        var buttonAnimator = demo.CountButton.GameObject.AddComponent<Animator>();
        buttonAnimator.AddLocked();

        var sliderRow = UIFactory.Element("SliderRow", panel);
        sliderRow.Rect().SizeDelta = new Vector2(0, 60);
        var slider = UIFactory.Slider(sliderRow, "Slider", new Vector2(480, 48), 0, 100, 25, wholeNumbers: true);
        slider.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(480, 48));
        demo.SliderValue = UIFactory.Label(sliderRow, "Value", "25", 36, TextAnchor.MiddleRight);
        slider.OnValueChanged.AddListener(v => demo.SliderValue.Text = v.ToString("0", CultureInfo.InvariantCulture));

        var toggle = UIFactory.Toggle(panel, "LockToggle", "Lock the button", new Vector2(0, 60));
        toggle.OnValueChanged.AddListener(on =>
        {
            demo.CountButton.Interactable = !on;
            buttonAnimator.SetBool("Locked", on);
        });

        var dropdown = UIFactory.Dropdown(panel, "Quality", new Vector2(0, 64), new[] { "Low", "Medium", "High", "Ultra" });
        dropdown.OnValueChanged.AddListener(i => demo._lastPicked = dropdown.Options[i].Text);

        var list = UIFactory.ScrollView(panel, "List", new Vector2(0, 360));
        for (int i = 1; i <= 30; i++)
        {
            string name = "Row " + i.ToString(CultureInfo.InvariantCulture);
            var row = UIFactory.Button(list.Content!.GameObject, name, name, new Vector2(0, 64), 28);
            row.OnClick.AddListener(() => demo._lastPicked = name);
        }

        demo.Status = UIFactory.Label(panel, "Status", "", 28, TextAnchor.MiddleLeft, new Vector2(0, 40));

        // Something moving in the world with a label and a bar above it.
        var mover = new GameObject("DemoMover", canvasRoot.World);
        mover.AddComponent<DemoMover>();
        var tag = UIFactory.WorldCanvas("DemoTag", mover.Transform, new Vector2(220, 64), new Vector3(0, 2.5f, 0), canvasRoot.World);
        UIFactory.Label(tag, "Name", "<b>Police</b>", 30, TextAnchor.UpperCenter).Color = Color.White;
        var barBack = UIFactory.Image(tag, "BarBack", new Vector2(200, 14), new Color(0, 0, 0, 0.6f));
        barBack.RectTransform.Pin(new Vector2(0.5f, 0), new Vector2(200, 14));
        demo.Bar = UIFactory.Image(barBack.GameObject, "Bar", Vector2.Zero, UIFactory.AccentColor);
        demo.Bar.RectTransform.Stretch(2, 2, 2, 2);
        demo.Bar.Type = ImageType.Filled;
        demo.Bar.FillMethod = FillMethod.Horizontal;
        return demo;
    }

    private void Count()
    {
        Clicks++;
        if (Clicks % 5 == 0) Title.GetComponent<Animator>()!.SetTrigger("Shake");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Tab)) PanelAnimator.SetBool("Showing", !PanelAnimator.GetBool("Showing"));
        if (Clicks != _shownClicks)
        {
            _shownClicks = Clicks;
            CountButton.GameObject.Find("Text")!.GetComponent<TextLabel>()!.Text = "Clicks: " + Clicks.ToString(CultureInfo.InvariantCulture);
        }
        bool over = EventSystem.Current.IsPointerOverGameObject();
        if (over != _wasOver || Status.Text.Length == 0 || !Status.Text.EndsWith(_lastPicked, StringComparison.Ordinal))
        {
            _wasOver = over;
            Status.Text = (over ? "Pointer over the screen" : "Pointer over the world") + " | picked " + _lastPicked;
        }
        Bar.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * 1.3f);
    }
}

/// <summary>Drives an object round a circle on the ground.</summary>
public sealed class DemoMover : Component
{
    public float Radius = 6f;
    public float DegreesPerSecond = 40f;
    private float _angle;

    protected override void Update()
    {
        _angle += DegreesPerSecond * Time.DeltaTime;
        float r = _angle * MathUtil.Deg2Rad;
        Transform.Position = new Vector3(MathF.Cos(r) * Radius, 0, MathF.Sin(r) * Radius);
    }
}
