/*
 * Runs the control lesson as a small state machine driven by Update. Start loads the control modes
 * and calls UpdateControlModes, which picks the step panels for the keyboard or the stored mode
 * and goes back to step 1. Each frame the input is merged into steering, brake and shoot values
 * that move the sample car and decide whether the current step is done. A finished step calls
 * GoToNextStep, which waits before GoToCurrentStep advances the counter and refreshes the panels.
 * Complete stores the result and leaves for the run.
 */
using System.Globalization;
using System.Numerics;

namespace Haulder.Game.Tutorial;

/// <summary>
/// The control tutorial before the first run with a control mode: a sample car that moves with
/// the input and one step panel after another (steer left, steer right, brake, shoot, go). On
/// the desktop the keyboard steps are used; each step waits for its action, then half a second.
/// </summary>
public sealed class TutorialController : Component
{
    public const string SceneName = "Tutorial";
    public const float StepDelay = 0.5f;

    public Animator? Animator;
    public GameObject? Skip;
    public GameObject? StepsContainer;
    public GameObject? DesktopStepsContainer;
    public GameObject? SampleCar;
    public TextLabel? StepsText;
    public ParticleSystem? BulletEffect;
    public object? ShootAudioClip = GameSounds.Announcement;
    public GameObject? SelectControlModePanel;
    public GameObject? ChangeControlModeButton;
    /// <summary>Where the control modes come from; none: only the keyboard steps.</summary>
    public ControlModeController? Modes;

    /// <summary>
    /// The panel set in use; its "Steps" child holds one object per step, in order.
    /// </summary>
    private GameObject? _controlModeStepsContainer;
    /// <summary>
    /// Null while the keyboard steps are used; the input code then counts its steering and brake as
    /// 0.
    /// </summary>
    private ControlModeBase? _controlMode;
    /// <summary>
    /// Counts from 1, while the step panels are children counted from 0. The value _totalSteps + 1
    /// means that the steps are over.
    /// </summary>
    private int _currentStep = 1;
    private int _totalSteps;
    private Quaternion _carTargetRotation = Quaternion.Identity;
    /// <summary>
    /// Where the sample car is heading, not where it is; MoveCar closes the gap a little each
    /// frame.
    /// </summary>
    private Vector3 _carTargetPosition;
    /// <summary>
    /// Stays true from press to release, but is also cleared when the step or the control mode
    /// changes.
    /// </summary>
    private bool _touchShootPressed;
    private bool _waitingForNextStep;
    private bool _completed;
    private List<ControlModeBase> _supportedControlModes = new();

    public int CurrentStep => _currentStep;
    public int TotalSteps => _totalSteps;
    public ControlModeBase? ControlMode => _controlMode;
    public Vector3 CarTargetPosition => _carTargetPosition;
    public Quaternion CarTargetRotation => _carTargetRotation;

    protected override void Start()
    {
        // Must come first: both the choice panel and the change button below depend on how many
        // modes there are.
        _supportedControlModes = Modes?.GetSupportedControlModes() ?? new List<ControlModeBase>();
        var prefs = PrefsManager.Instance;
        // Offered once, and only when the configuration turns it on; the default is off.
        if (ConfigManager.Get("show_choose_controls", false) && !prefs.IsTutorialChooseControlsShown()) ShowSelectControlModePanel();
        ChangeControlModeButton?.SetActive(_supportedControlModes.Count > 1);
        UpdateControlModes();
        if (BrakesByReversing()) ApplyBrakeToReverse(World);
        AnalyticsController.LogScreenVisit(SceneName);
    }

    /// <summary>Whether the catalogue's first car reverses when braking (read once from a copy that never wakes).</summary>
    private static bool BrakesByReversing()
    {
        // Takes the first car of the catalogue, else the first car template. With neither, or with
        // a car that has no PlayerController, the answer is true.
        var model = CarsManager.Instance?.GetCarData(0)?.Model ?? (CarTemplates.AllTemplates.Count > 0 ? CarTemplates.AllTemplates[0] : null);
        if (model == null) return true;
        var holder = new GameObject("BrakeProbe");
        // Switched off before the copy is made, so that the probe car never starts running in the
        // scene.
        holder.SetActive(false);
        var copy = model.Instantiate(holder.Transform);
        bool reverses = copy.GetComponent<PlayerController>()?.BrakeToReverse ?? true;
        GameObject.DestroyImmediate(holder);
        return reverses;
    }

    /// <summary>"Brake" becomes "Brake/Reverse" in every "BrakeText", once, however often this runs.</summary>
    public static void ApplyBrakeToReverse(World world)
    {
        // Inactive labels are included because the panels of steps not yet reached are hidden.
        foreach (var label in world.FindObjectsOfType<TextLabel>(includeInactive: true))
        {
            // The Contains test keeps a repeated run harmless: replacing "Brake" again would turn
            // "Brake/Reverse" into "Brake/Reverse/Reverse".
            if (label.GameObject.Name != "BrakeText" || label.Text.Contains("Brake/Reverse", StringComparison.Ordinal)) continue;
            label.Text = label.Text.Replace("Brake", "Brake/Reverse", StringComparison.Ordinal);
        }
    }

    public void ShowSelectControlModePanel()
    {
        // With fewer than two modes there is nothing to choose, so the panel is hidden and the
        // choice is not recorded as shown.
        if (_supportedControlModes.Count < 2) { SelectControlModePanel?.SetActive(false); return; }
        // Recorded when the panel opens, not when a mode is picked, so a player who leaves without
        // choosing is not asked again by Start.
        PrefsManager.Instance.SetTutorialChooseControlsShown();
        Animator?.SetBool("Done", false);
        SetSkipText("Skip");
        SelectControlModePanel?.SetActive(true);
        var controls = SelectControlModePanel?.Find("Controls");
        if (controls == null) return;
        // Clears the buttons of an earlier opening, which would otherwise appear twice. Counting
        // down keeps the remaining indices valid if a child leaves the list at once.
        for (int i = controls.Transform.ChildCount - 1; i >= 0; i--) Destroy(controls.Transform.GetChild(i).GameObject);
        foreach (var mode in _supportedControlModes)
        {
            var b = ScreenKit.Button(controls, mode.Id, mode.Description, new Vector2(520, 80));
            var chosen = mode;
            b.OnClick.AddListener(() =>
            {
                // Must be stored first, because UpdateControlModes reads the chosen id back from
                // the preferences.
                PrefsManager.Instance.SetControlModeId(chosen.Id);
                UpdateControlModes();
                SelectControlModePanel?.SetActive(false);
            });
        }
    }

    /// <summary>The steps object's name for a control mode id: touch_sides gives TouchSidesSteps.</summary>
    public static string StepsNameFor(string id) => id.SnakeCaseToPascalCase() + "Steps";

    /// <summary>
    /// Restarts the lesson for the current preference: the counter, car target and flags are reset,
    /// the old panels hidden, and one set chosen.
    /// </summary>
    private void UpdateControlModes()
    {
        _currentStep = 1;
        ResetCar();
        _touchShootPressed = false;
        _waitingForNextStep = false;
        StepsContainer?.SetActive(false);
        // Hides the steps of each mode, so that after a change of mode the earlier set does not
        // stay visible beside the new one.
        if (StepsContainer != null)
            for (int i = 0; i < StepsContainer.Transform.ChildCount; i++) StepsContainer.Transform.GetChild(i).GameObject.SetActive(false);
        DesktopStepsContainer?.SetActive(false);

        if (PrefsManager.Instance.ShowKeyboardHints())
        {
            _controlModeStepsContainer = DesktopStepsContainer;
            _controlMode = null;
        }
        else
        {
            string name = StepsNameFor(PrefsManager.Instance.GetControlModeId());
            var found = StepsContainer?.Find(name);
            if (found == null) Log.Error("Could not find tutorial steps named $" + name + ".");
            else
            {
                _controlModeStepsContainer = found;
                // The steps object itself carries the control mode component; without one the
                // steps still show, but only the keyboard, pad and shoot button give input.
                _controlMode = found.GetComponent<ControlModeBase>();
                _controlMode?.Initialize();
                _controlMode?.Reset(Array.Empty<string>());
                StepsContainer!.SetActive(true);
            }
        }
        _controlModeStepsContainer?.SetActive(true);
        // The number of steps is the number of children, so adding a panel lengthens the lesson; a
        // missing "Steps" object counts as 0.
        _totalSteps = _controlModeStepsContainer?.Find("Steps")?.Transform.ChildCount ?? 0;
        RefreshSteps();
    }

    private void RefreshSteps()
    {
        if (StepsText != null)
        {
            // "1/1" tells the player nothing, and after the last step the number would run past
            // the total, as in "6/5".
            bool hide = _totalSteps <= 1 || _currentStep > _totalSteps;
            StepsText.GameObject.SetActive(!hide);
            if (!hide) StepsText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _currentStep, _totalSteps);
        }
        var steps = _controlModeStepsContainer?.Find("Steps")?.Transform;
        if (steps == null) return;
        // Step 1 shows child 0. Once the counter is past the total no index matches, so every
        // panel is hidden.
        for (int i = 0; i < steps.ChildCount; i++) steps.GetChild(i).GameObject.SetActive(i == _currentStep - 1);
    }

    private void SetSkipText(string text)
    {
        var label = Skip?.GetComponentInChildren<TextLabel>(true);
        if (label != null) label.Text = "<b>" + text + "</b>";
    }

    public void PressTouchShoot() => _touchShootPressed = true;
    public void ReleaseTouchShoot() => _touchShootPressed = false;

    protected override void Update()
    {
        // Nothing moves while a pop-up or the choice panel has the player's attention; this also
        // keeps the Escape that closes a pop-up from skipping the lesson.
        if (_completed || PopUpMessage.BlocksInput || (SelectControlModePanel != null && SelectControlModePanel.ActiveSelf)) return;
        // Esc or the pad's Back skips the lesson, as Skip does: a player who knows the keys is not held.
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Back))
        {
            Complete();
            return;
        }
        // The keys of the car: arrows and WASD, a pad's stick, A or the left trigger to brake.
        float steer = 0;
        // Left and right held together cancel to 0, which counts as no steering.
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) steer -= 1;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) steer += 1;
        if (Input.IsGamepadConnected() && MathF.Abs(Input.GetGamepadAxis(GamepadAxis.LeftStickX)) > PlayerController.StickDeadZone)
            steer += Input.GetGamepadAxis(GamepadAxis.LeftStickX);
        // Keys, stick and control mode are added up, so the sum is cut back to -1 to 1: a key and
        // a full stick give 2 and end as 1.
        steer = Math.Clamp(steer + (_controlMode?.GetSteeringAngle() ?? 0f), -1f, 1f);
        float brake = _controlMode?.GetBrakeForce() ?? 0f;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S)) brake += 1;
        if (Input.GetGamepadButton(GamepadButton.A) || Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.5f) brake += 1;
        brake = Math.Clamp(brake, 0f, 1f);
        // The first power-up's keys.
        bool shoot = Input.GetKey(KeyCode.Alpha1) || Input.GetKey(KeyCode.Keypad1) || Input.GetKey(KeyCode.Space)
            || Input.GetGamepadButton(GamepadButton.RightTrigger) || _touchShootPressed;
        // Counts only in the frame of the press, unlike shoot, which stays true while held.
        bool go = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetGamepadButtonDown(GamepadButton.Start);

        if (shoot) Shoot();
        // A light brake of 0.5 or less with no steering sends the car back to rest, the same
        // threshold that step 3 uses.
        if (steer != 0 || brake > 0.5f) UpdateCar(steer, brake);
        else ResetCar();
        // One action per step: left, right, brake, shoot. Step 5 is never done this way and waits
        // for the go key below.
        bool stepDone = _currentStep switch
        {
            1 => steer < 0,
            2 => steer > 0,
            3 => brake > 0.5f,
            4 => shoot,
            _ => false,
        };
        // Holding the key keeps this true during the delay; GoToNextStep ignores the repeats, so
        // one action advances one step.
        if (stepDone) GoToNextStep();
        else if (go && _currentStep == 5) { ResetCar(); Complete(); }
        MoveCar(World.Time.DeltaTime);
    }

    private void MoveCar(float dt)
    {
        if (SampleCar == null) return;
        // The share of the remaining way covered this frame: at 60 frames a second about 0.17, and
        // from 0.1 seconds upward 1, so a slow frame lands on the target instead of overshooting.
        float k = Math.Clamp(dt * 10f, 0f, 1f);
        var t = SampleCar.Transform;
        t.LocalPosition = Vector3.Lerp(t.LocalPosition, _carTargetPosition, k);
        t.LocalRotation = Quaternion.Slerp(t.LocalRotation, _carTargetRotation, k);
    }

    public void UpdateCar(float steeringAngle, float brakeForce)
    {
        // Full steering turns the car 40 degrees, about 0.7 radians, and half steering 20.
        _carTargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steeringAngle * 40f * MathF.PI / 180f);
        // Braking pulls the car back along z, by 0.7 at full force.
        _carTargetPosition = new Vector3(0, 0, -0.7f * brakeForce);
    }

    public void ResetCar()
    {
        _carTargetRotation = Quaternion.Identity;
        _carTargetPosition = Vector3.Zero;
    }

    public void Shoot()
    {
        // Update calls this each frame while shoot is held; the test lets one burst finish before
        // the next starts, sound included. Without an effect there is no sound either.
        if (BulletEffect == null || BulletEffect.IsPlaying) return;
        BulletEffect.Play();
        AudioManager.Play(ShootAudioClip, 1f);
    }

    public void GoToNextStep()
    {
        if (_waitingForNextStep) return;
        _waitingForNextStep = true;
        // Called by name after the delay, so GoToCurrentStep must keep working without arguments.
        Invoke(nameof(GoToCurrentStep), StepDelay);
    }

    public void GoToCurrentStep()
    {
        _waitingForNextStep = false;
        int asked = _currentStep + 1;
        // A touch still held from the old step must not count as the shot that step 4 asks for.
        _touchShootPressed = false;
        ResetCar();
        // Stops one past the last step: with five steps the counter ends at 6, which the test
        // below takes as the end. The event keeps the unclamped number.
        _currentStep = Math.Clamp(asked, 1, _totalSteps + 1);
        RefreshSteps();
        AnalyticsController.LogEvent("Tutorial.Step", new AnalyticsParam("Step", asked), new AnalyticsParam("ControlMode", _controlMode?.Id ?? "Other"));
        if (_currentStep > _totalSteps)
        {
            _controlModeStepsContainer?.SetActive(false);
            Animator?.SetBool("Done", true);
            SetSkipText("Done");
        }
    }

    /// <summary>Stores the tutorial as done and goes to the run; a second call does nothing.</summary>
    public void Complete()
    {
        if (_completed) return;
        _completed = true;
        // The keyboard lesson has no mode id, so its completion is stored under "1", while the
        // analytics event calls it "Other".
        string id = _controlMode?.Id ?? "1";
        PrefsManager.Instance.SetTutorialShown(id);
        AnalyticsController.LogEvent("Tutorial.Complete", new AnalyticsParam("ControlMode", _controlMode?.Id ?? "Other"));
        // Completion is stored before leaving the scene. The level manager starts the run when
        // there is one; otherwise the loader scene is opened directly.
        if (LevelManager.Instance is { } levels) levels.GoToGamePlay();
        else World.Scenes.LoadScene(LevelManager.GameLoaderScene);
    }
}
