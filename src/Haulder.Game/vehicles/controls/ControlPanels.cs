using System.Numerics;

namespace Haulder.Game.Vehicles.Controls;

/// <summary>
/// Builds the HUD's "Controls" panel: one child per control mode, in display order (touch sides,
/// touch buttons, steering wheel, swipe, tilt), each with its mode component, its buttons or pad,
/// and an empty "PowerUps" area low on the right for the power-up buttons. The panel carries the
/// scene's <see cref="ControlModeController"/>; call its <c>SelectActive(panel)</c> when the HUD is
/// set up. Sizes are in the units of a 1920×1080 reference canvas.
/// </summary>
public static class ControlPanels
{
    public const string PanelName = "Controls";

    /// <summary>The round hold buttons (steering, brake): size and their gap to the screen's edges.</summary>
    private const float HoldSize = 220f, HoldMargin = 60f;
    /// <summary>The power-up block's gap to the bottom and right edges (or to the brake button).</summary>
    private const float PowerUpsMargin = 30f;

    private static readonly Color ButtonColor = new(1f, 1f, 1f, 0.22f);
    private static readonly Color BrakeColor = new(0.95f, 0.25f, 0.2f, 0.35f);
    private static Sprite? _ring, _dot;

    /// <summary>Makes "Controls" under <paramref name="hud"/> (an element of a screen canvas) and returns it.</summary>
    public static GameObject Build(GameObject hud)
    {
        var controls = UIFactory.Element(PanelName, hud);
        controls.Rect().Stretch();
        controls.SetActive(false);
        var modes = new List<ControlModeBase>
        {
            TouchSides(controls),
            TouchButtons(controls),
            SteeringWheel(controls),
            Swipe(controls),
            Tilt(controls),
        };
        controls.AddComponent(new ControlModeController { ControlModes = modes });
        // Until the HUD chooses, only the first panel is up: a swipe pad would swallow every touch.
        for (int i = 1; i < modes.Count; i++) modes[i].GameObject.SetActive(false);
        controls.SetActive(true);
        return controls;
    }

    /// <summary>
    /// A mode's panel with its "PowerUps" area in the bottom-right corner, or just left of the
    /// brake button where the mode has one there: low down, off the middle of the screen.
    /// </summary>
    private static GameObject Panel(GameObject controls, string name, bool brakeInCorner = false)
    {
        var panel = UIFactory.Element(name, controls);
        panel.Rect().Stretch();
        var powerUps = UIFactory.Element(ControlModeController.PowerUpsChild, panel);
        float right = brakeInCorner ? HoldMargin + HoldSize + PowerUpsMargin : PowerUpsMargin;
        powerUps.Rect().Pin(new Vector2(1, 0), PowerUpsHud.BlockSize(), new Vector2(-right, PowerUpsMargin));
        return panel;
    }

    private static ControlModeBase TouchSides(GameObject controls)
    {
        // No pictures at all: every touch outside the power-up buttons must reach the steering.
        var panel = Panel(controls, "TouchSides");
        return panel.AddComponent(new TouchSidesControlMode());
    }

    private static ControlModeBase TouchButtons(GameObject controls)
    {
        var panel = Panel(controls, "TouchButtons", brakeInCorner: true);
        var mode = panel.AddComponent(new TouchButtonsControlMode());
        var left = HoldButton(panel, "Left", "<", new Vector2(0, 0), new Vector2(HoldMargin, HoldMargin), ButtonColor);
        left.OnPress.AddListener(() => mode.StartSteering(-1f));
        left.OnRelease.AddListener(mode.StopSteering);
        var right = HoldButton(panel, "Right", ">", new Vector2(0, 0), new Vector2(HoldMargin + HoldSize + 20, HoldMargin), ButtonColor);
        right.OnPress.AddListener(() => mode.StartSteering(1f));
        right.OnRelease.AddListener(mode.StopSteering);
        var brake = HoldButton(panel, "Brake", "BRAKE", new Vector2(1, 0), new Vector2(-HoldMargin, HoldMargin), BrakeColor);
        brake.OnPress.AddListener(mode.StartBrake);
        brake.OnRelease.AddListener(mode.StopBrake);
        return mode;
    }

    private static ControlModeBase SteeringWheel(GameObject controls)
    {
        var panel = Panel(controls, "SteeringWheel");
        var mode = panel.AddComponent(new SteeringWheelControlMode());
        var area = UIFactory.Element("Joystick", panel);
        area.Rect().Pin(Vector2.Zero, new Vector2(520, 520), new Vector2(40, 40));
        area.AddComponent(new Image { Color = Color.Clear });
        var wheel = UIFactory.Image(area, "Wheel", new Vector2(380, 380), new Color(1, 1, 1, 0.5f), Ring());
        wheel.RaycastTarget = false;
        var handle = UIFactory.Image(area, "Brake", new Vector2(120, 120), Color.Clear, Dot());
        handle.RaycastTarget = false;
        handle.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, -250));
        mode.Joystick = area.AddComponent(new SteeringWheelJoystick { Background = wheel.RectTransform, Handle = handle });
        return mode;
    }

    private static ControlModeBase Swipe(GameObject controls)
    {
        var panel = Panel(controls, "Swipe");
        // The whole panel is the touch pad; the power-up buttons sit above it.
        panel.AddComponent(new Image { Color = Color.Clear });
        panel.Find(ControlModeController.PowerUpsChild)!.Transform.SetAsLastSibling();
        return panel.AddComponent(new SwipeControlMode());
    }

    private static ControlModeBase Tilt(GameObject controls)
    {
        var panel = Panel(controls, "Tilt", brakeInCorner: true);
        var mode = panel.AddComponent(new TiltControlMode());
        var brake = HoldButton(panel, "Brake", "BRAKE", new Vector2(1, 0), new Vector2(-HoldMargin, HoldMargin), BrakeColor);
        brake.OnPress.AddListener(mode.OnBreakDown);
        brake.OnRelease.AddListener(mode.OnBreakUp);
        return mode;
    }

    private static HoldButton HoldButton(GameObject parent, string name, string label, Vector2 anchor, Vector2 offset, Color color)
    {
        var go = UIFactory.Element(name, parent);
        go.Rect().Pin(anchor, new Vector2(HoldSize, HoldSize), offset);
        go.AddComponent(new Image { Color = color, Sprite = Dot() });
        UIFactory.Label(go, "Text", label, label.Length > 1 ? 44f : 96f);
        return go.AddComponent(new HoldButton());
    }

    /// <summary>A white ring (the steering wheel).</summary>
    public static Sprite Ring() => _ring ??= Circle("Ring", 128, 0.72f);

    /// <summary>A white disc (round buttons).</summary>
    public static Sprite Dot() => _dot ??= Circle("Dot", 128, 0f);

    private static Sprite Circle(string name, int size, float inner)
    {
        var tex = new Texture2D(size, size, name);
        float c = (size - 1) / 2f, outer = size / 2f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / outer;
                // Soft edges a pixel wide, inside and out.
                float a = Math.Clamp((1f - d) * outer, 0f, 1f);
                if (inner > 0) a *= Math.Clamp((d - inner) * outer, 0f, 1f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        tex.Apply();
        return new Sprite(tex, name: name);
    }
}
