using System.Collections;
using System.Numerics;

namespace Haulder.Game.Tutorial;

/// <summary>
/// The first-visit tour of a location: the camera flies from the player's car to the cash, a drop
/// zone, the fuel and the police while captions explain the rules; the player steps through with
/// Next, Previous and Skip (Enter, B, a pad's Start and Select). Its object (the tour's samples)
/// is hidden until the tour plays, and the game controller destroys it when the tour is over.
/// </summary>
public sealed class LevelIntroController : Component, ILevelIntro
{
    public const float CaptionSeconds = 300f;

    /// <summary>The tour of the current world's scene; one left over in another world does not count.</summary>
    public static LevelIntroController? Instance => Singleton<LevelIntroController>.Current;

    /// <summary>The buttons' panel, shown with the tour.</summary>
    public GameObject? Panel;
    public GameObject? NextButton, PreviousButton, SkipButton;
    public LevelIntroScriptBase? LevelIntroScript;
    public float RotationSmoothSpeed = 6f;
    public float HelicopterRotationSpeed = 1f;
    /// <summary>The run camera; the scene's main camera's controller when not set.</summary>
    public CameraController? Camera;
    /// <summary>The HUD that shows the captions; the scene's when not set.</summary>
    public GuiController? Hud;
    /// <summary>The location's name, the {0} of the captions.</summary>
    public string LocationName = "";
    /// <summary>The location's drop-zone targets, which the captions count.</summary>
    public int DropZoneCount;
    public object? StepSound = GameSounds.ButtonClick;

    private bool _waitForLevelIntroClick = true;
    private int _currentScriptStep;
    private int _totalSteps;
    private bool _skipped;
    private bool _running;
    private int _openedFrame = -1;
    private int _turnedFrame = -1;

    public int CurrentStep => _currentScriptStep;
    public int TotalSteps => _totalSteps;
    public bool IsRunning => _running;

    protected override void Awake() => Singleton<LevelIntroController>.Claim(this);

    protected override void OnDestroy()
    {
        Panel?.SetActive(false);
        Singleton<LevelIntroController>.Release(this);
    }

    public bool Skipped() => _skipped;

    public CameraController? GetCameraController() => Camera ??= World.FindObjectOfType<CameraController>();

    public CloseUpCameraController? GetCloseUpCameraController() => GetCameraController()?.GetComponent<CloseUpCameraController>();

    private GuiController? Gui => Hud ??= GuiController.Instance;

    /// <summary>Plays the tour to its end (or a skip), then calls <paramref name="onComplete"/>.</summary>
    public IEnumerator StartLevelIntroduction(Action onComplete)
    {
        _skipped = false;
        _waitForLevelIntroClick = true;
        _currentScriptStep = 0;
        _running = true;
        // The key that pressed Go is still down this frame: it must not also turn the first page.
        _openedFrame = World.Time.FrameCount;
        GameObject.SetActive(true);
        Panel?.SetActive(true);
        RefreshButtons();

        var camera = GetCameraController();
        float rotation = camera?.RotationSmoothSpeed ?? 0, helicopter = camera?.HelicopterRotationSpeed ?? 0;
        if (camera != null)
        {
            camera.RotationSmoothSpeed = RotationSmoothSpeed;
            camera.HelicopterRotationSpeed = HelicopterRotationSpeed;
        }

        var steps = LevelIntroScript?.GetScript(this) ?? Array.Empty<Action>();
        _totalSteps = steps.Length;
        while (_currentScriptStep < steps.Length)
        {
            try { steps[_currentScriptStep](); }
            catch (Exception e) { Log.Error($"Tour step {_currentScriptStep + 1} of {LocationName} failed: {e.Message}"); }
            while (_waitForLevelIntroClick) yield return null;
            _waitForLevelIntroClick = true;
        }

        if (camera.Alive())
        {
            camera!.RotationSmoothSpeed = rotation;
            camera.HelicopterRotationSpeed = helicopter;
        }
        _running = false;
        Panel?.SetActive(false);
        Gui?.HideAnnouncement();
        onComplete();
    }

    public void NextStep()
    {
        if (!TurnAllowed()) return;
        _currentScriptStep = Math.Min(_currentScriptStep + 1, _totalSteps);
        Turned();
    }

    /// <summary>Back one step; at the first step there is none (a click and a key in one frame must not leave the range).</summary>
    public void PreviousStep()
    {
        if (_currentScriptStep <= 0 || !TurnAllowed()) return;
        _currentScriptStep--;
        Turned();
    }

    public void SkipIntro()
    {
        if (!_running) return;
        _skipped = true;
        _currentScriptStep = _totalSteps;
        _waitForLevelIntroClick = false;
    }

    /// <summary>One page turn a frame: a selected button's Enter and the tour's own key must not turn two.</summary>
    private bool TurnAllowed()
    {
        if (!_running || World.Time.FrameCount == _turnedFrame) return false;
        _turnedFrame = World.Time.FrameCount;
        return true;
    }

    private void Turned()
    {
        _waitForLevelIntroClick = false;
        AudioManager.Play(StepSound, 1f);
        RefreshButtons();
    }

    private void RefreshButtons()
    {
        PreviousButton?.SetActive(_currentScriptStep > 0);
        NextButton?.SetActive(true);
    }

    protected override void Update()
    {
        if (!_running || World.Time.FrameCount == _openedFrame) return;
        // The autopilot, switched on during the tour, has no use for it.
        if (GameController.Instance?.GetComponent<Haulder.Game.Autopilot.Autopilot>() is { Active: true }) { SkipIntro(); return; }
        if (PopUpMessage.BlocksInput) return;
        // Esc is the desktop's Skip.
        if (Input.GetKeyDown(KeyCode.Escape)) SkipIntro();
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetGamepadButtonDown(GamepadButton.Start)) NextStep();
        else if ((Input.GetKeyDown(KeyCode.B) || Input.GetGamepadButtonDown(GamepadButton.Select)) && _currentScriptStep > 0) PreviousStep();
    }

    // ---- What the steps use ------------------------------------------------------------------------

    /// <summary>The player's car.</summary>
    public GameObject? Player => GameController.Instance?.Player;

    /// <summary>A descendant of the tour object by name, or null (logged).</summary>
    public GameObject? Target(string name)
    {
        var found = FindDescendant(GameObject, name);
        if (found == null) Log.Warn($"The tour of {LocationName} has no \"{name}\"; the camera stays where it is.");
        return found;
    }

    /// <summary>An active object of the whole scene by name, else the tour's own of that name.</summary>
    public GameObject? SceneTarget(string name)
    {
        var objects = World.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsAlive && o.ActiveInHierarchy && o.Name == name && !IsMine(o)) return o;
        }
        return Target(name);
    }

    private bool IsMine(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject == GameObject) return true;
        return false;
    }

    private static GameObject? FindDescendant(GameObject root, string name)
    {
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.Name == name) return child;
            var deeper = FindDescendant(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// One page: the camera eases to <paramref name="target"/> (a missing one leaves it), an
    /// optional close-up, and the caption, white unless coloured, until the next page.
    /// </summary>
    public void Show(GameObject? target, (float In, float Factor, float Out)? closeUp, string caption, Color? color = null, float seconds = CaptionSeconds)
    {
        var camera = GetCameraController();
        if (target != null) camera?.SetTarget(target, false);
        if (closeUp is { } c) camera?.CloseUp(c.In, c.Factor, c.Out);
        Gui?.Announce(caption, true, color ?? Color.White, seconds);
    }

    /// <summary>Formats a caption with the location's name as {0} and its drop-zone count as {1}.</summary>
    public string Caption(string text) => string.Format(System.Globalization.CultureInfo.InvariantCulture, text, LocationName, DropZoneCount);
}
