using System.Numerics;

namespace Haulder.Engine.UI;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: frozen while the time scale is 0.</summary>
    Normal,
    /// <summary>Real time: pause panels and pop-ups animate while the game is frozen.</summary>
    UnscaledTime,
}

public enum UIAnimationKind
{
    /// <summary>Bool: fades and scales in while on, out while off; fully out, the element is neither drawn nor hit.</summary>
    ShowHide,
    /// <summary>Bool: opacity follows the flag over the duration.</summary>
    Fade,
    /// <summary>Bool: tints towards a colour while on (a grey for locked).</summary>
    Tint,
    /// <summary>Bool: breathes the scale while on.</summary>
    Pulse,
    /// <summary>Bool: blinks the opacity while on.</summary>
    Blink,
    /// <summary>Trigger: shakes sideways, dying away over the duration.</summary>
    Shake,
    /// <summary>Trigger: shows at full opacity and fades out over the duration; unseen otherwise (a screen flash).</summary>
    Flash,
}

/// <summary>One named state of an animator, bound to a parameter. Its numbers may be changed after adding it.</summary>
public sealed class UIAnimation
{
    internal UIAnimation(string parameter, UIAnimationKind kind) { Parameter = parameter; Kind = kind; }

    public string Parameter { get; }
    public UIAnimationKind Kind { get; }
    /// <summary>Seconds of a transition, a shake or a flash; for a pulse or a blink, one period.</summary>
    public float Duration { get; set; } = 0.25f;
    /// <summary>Shake: amplitude in canvas units. Pulse: extra scale at the peak. Blink: lowest opacity.</summary>
    public float Amount { get; set; }
    /// <summary>Shake: swings per second.</summary>
    public float Frequency { get; set; } = 25f;
    /// <summary>ShowHide: scale when hidden.</summary>
    public float HiddenScale { get; set; } = 0.85f;
    /// <summary>Tint: the colour at full effect.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>0 (off) to 1 (on) for bool-driven states.</summary>
    public float Progress { get; internal set; }
    /// <summary>Seconds since a trigger fired or a pulse or blink started.</summary>
    public float Elapsed { get; internal set; }
    /// <summary>A triggered state is playing.</summary>
    public bool Running { get; internal set; }
}

/// <summary>
/// Drives an element's look from named parameters, the way the game's screens expect: bool
/// flags ("Showing", "Locked") and triggers ("Shake", "Hit") select simple states that play over
/// game or real time. Effects combine: offsets add, scales, opacities and tints multiply. They
/// go into the element's animation channels, so layout and the game's own scale stay untouched.
/// <see cref="TransitionFinished"/> reports a bool state reaching on or off, and the end of a
/// triggered state (with false).
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Param> _params = new(StringComparer.Ordinal);
    private readonly List<UIAnimation> _animations = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private RectTransform? _rt;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    /// <summary>Multiplies the passing of time (a flash of d seconds plays a one-second flash at 1 / d).</summary>
    public float Speed { get; set; } = 1f;
    public IReadOnlyList<UIAnimation> Animations => _animations;

    /// <summary>(parameter, reached on) when a state finishes its transition.</summary>
    public event Action<string, bool>? TransitionFinished;

    private enum ParamKind { Bool, Trigger, Float, Int }

    private struct Param
    {
        public ParamKind Kind;
        public bool Bool;
        public float Float;
        public bool Consumed;
    }

    // ---- Parameters ------------------------------------------------------------------

    public void SetBool(string name, bool value) => Write(name, ParamKind.Bool, value, 0);
    public bool GetBool(string name) => Read(name).Bool;
    public void SetTrigger(string name) => Write(name, ParamKind.Trigger, true, 0);
    public void ResetTrigger(string name) => Write(name, ParamKind.Trigger, false, 0);
    public void SetFloat(string name, float value) => Write(name, ParamKind.Float, false, value);
    public float GetFloat(string name) => Read(name).Float;
    public void SetInteger(string name, int value) => Write(name, ParamKind.Int, false, value);
    public int GetInteger(string name) => (int)Read(name).Float;
    public bool HasParameter(string name) => _params.ContainsKey(name);

    /// <summary>Sets a flag and jumps its states straight to the end.</summary>
    public void SetBoolImmediate(string name, bool value)
    {
        SetBool(name, value);
        foreach (var a in _animations)
            if (a.Parameter == name && IsBoolKind(a.Kind)) a.Progress = value ? 1f : 0f;
        Apply();
    }

    private void Write(string name, ParamKind kind, bool b, float f)
    {
        _params.TryGetValue(name, out var p);
        p.Kind = kind;
        p.Bool = b;
        p.Float = f;
        p.Consumed = false;
        _params[name] = p;
    }

    private Param Read(string name)
    {
        if (_params.TryGetValue(name, out var p)) return p;
        if (_warned.Add(name)) Log.Warn($"Animator on {Name} has no parameter {name}.");
        return default;
    }

    // ---- States ----------------------------------------------------------------------

    public UIAnimation Add(string parameter, UIAnimationKind kind)
    {
        var a = new UIAnimation(parameter, kind);
        if (!_params.ContainsKey(parameter))
            _params[parameter] = new Param { Kind = IsBoolKind(kind) ? ParamKind.Bool : ParamKind.Trigger };
        _animations.Add(a);
        return a;
    }

    /// <summary>A panel that fades and grows in while the flag is on and out while it is off.</summary>
    public UIAnimation AddShowHide(string parameter = "Showing", float duration = 0.25f, float hiddenScale = 0.85f, bool shown = false)
    {
        var a = Add(parameter, UIAnimationKind.ShowHide);
        a.Duration = duration;
        a.HiddenScale = hiddenScale;
        a.Progress = shown ? 1 : 0;
        SetBool(parameter, shown);
        Apply();
        return a;
    }

    public UIAnimation AddFade(string parameter, float duration = 0.25f, bool shown = false)
    {
        var a = Add(parameter, UIAnimationKind.Fade);
        a.Duration = duration;
        a.Progress = shown ? 1 : 0;
        SetBool(parameter, shown);
        Apply();
        return a;
    }

    public UIAnimation AddTint(string parameter, Color color, float duration = 0.15f)
    {
        var a = Add(parameter, UIAnimationKind.Tint);
        a.Color = color;
        a.Duration = duration;
        return a;
    }

    public UIAnimation AddPulse(string parameter, float period = 1f, float amount = 0.08f)
    {
        var a = Add(parameter, UIAnimationKind.Pulse);
        a.Duration = period;
        a.Amount = amount;
        return a;
    }

    public UIAnimation AddBlink(string parameter, float period = 0.6f, float lowestAlpha = 0.2f)
    {
        var a = Add(parameter, UIAnimationKind.Blink);
        a.Duration = period;
        a.Amount = lowestAlpha;
        return a;
    }

    public UIAnimation AddShake(string trigger = "Shake", float duration = 0.4f, float amplitude = 12f, float frequency = 25f)
    {
        var a = Add(trigger, UIAnimationKind.Shake);
        a.Duration = duration;
        a.Amount = amplitude;
        a.Frequency = frequency;
        return a;
    }

    public UIAnimation AddFlash(string trigger = "Hit", float duration = 1f)
    {
        var a = Add(trigger, UIAnimationKind.Flash);
        a.Duration = duration;
        Apply();
        return a;
    }

    /// <summary>"Locked": greyed and gently pulsing while the flag is on.</summary>
    public void AddLocked(string parameter = "Locked")
    {
        AddTint(parameter, new Color(0.55f, 0.55f, 0.55f));
        AddPulse(parameter, 1.2f, 0.05f);
    }

    /// <summary>How far the parameter's first bool state is from off (0) to on (1).</summary>
    public float GetProgress(string parameter)
    {
        foreach (var a in _animations)
            if (a.Parameter == parameter) return IsBoolKind(a.Kind) ? a.Progress : a.Running ? MathF.Min(1, a.Elapsed / MathF.Max(1e-4f, a.Duration)) : 0;
        return 0;
    }

    /// <summary>A state of the parameter is still on its way (or a triggered one is playing).</summary>
    public bool IsInTransition(string parameter)
    {
        bool on = _params.TryGetValue(parameter, out var p) && p.Bool;
        foreach (var a in _animations)
        {
            if (a.Parameter != parameter) continue;
            if (a.Kind is UIAnimationKind.ShowHide or UIAnimationKind.Fade or UIAnimationKind.Tint && a.Progress != (on ? 1 : 0)) return true;
            if (a.Running) return true;
        }
        return false;
    }

    /// <summary>The parameter's flag is off and its show/hide or fade is all the way out.</summary>
    public bool IsHidden(string parameter = "Showing") => !GetBoolQuiet(parameter) && GetProgress(parameter) <= 0;
    public bool IsShown(string parameter = "Showing") => GetBoolQuiet(parameter) && GetProgress(parameter) >= 1;

    private bool GetBoolQuiet(string name) => _params.TryGetValue(name, out var p) && p.Bool;

    private static bool IsBoolKind(UIAnimationKind k) => k is not (UIAnimationKind.Shake or UIAnimationKind.Flash);

    // ---- Playing ---------------------------------------------------------------------

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        var time = World.Time;
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * Speed;
        Step(dt);
    }

    /// <summary>Advances every state by <paramref name="dt"/> seconds (already scaled by speed) and applies the result.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < _animations.Count; i++)
        {
            var a = _animations[i];
            _params.TryGetValue(a.Parameter, out var p);
            switch (a.Kind)
            {
                case UIAnimationKind.ShowHide:
                case UIAnimationKind.Fade:
                case UIAnimationKind.Tint:
                {
                    float target = p.Bool ? 1f : 0f;
                    if (a.Progress == target) break;
                    a.Progress = a.Duration <= 0 ? target : MathUtil.MoveTowards(a.Progress, target, dt / a.Duration);
                    if (a.Progress == target) Finished(a.Parameter, target > 0);
                    break;
                }
                case UIAnimationKind.Pulse:
                case UIAnimationKind.Blink:
                    a.Elapsed = p.Bool ? a.Elapsed + dt : 0f;
                    break;
                default:
                    if (p.Kind == ParamKind.Trigger && p.Bool)
                    {
                        a.Running = true;
                        a.Elapsed = 0;
                        p.Consumed = true;
                        _params[a.Parameter] = p;
                        break; // starts showing from the next step
                    }
                    if (!a.Running) break;
                    a.Elapsed += dt;
                    if (a.Elapsed >= a.Duration)
                    {
                        a.Running = false;
                        Finished(a.Parameter, false);
                    }
                    break;
            }
        }
        // Triggers that started a state are used up.
        for (int i = 0; i < _animations.Count; i++)
        {
            var name = _animations[i].Parameter;
            if (_params.TryGetValue(name, out var p) && p.Consumed)
            {
                p.Bool = false;
                p.Consumed = false;
                _params[name] = p;
            }
        }
        Apply();
    }

    private void Finished(string parameter, bool on)
    {
        try { TransitionFinished?.Invoke(parameter, on); }
        catch (Exception e) { Log.Error($"Animator listener on {Name} failed: {e}"); }
    }

    private void Apply()
    {
        if (GameObject == null) return;
        _rt ??= GetComponent<RectTransform>();
        if (_rt == null)
        {
            if (_warned.Add("\0rect")) Log.Warn($"Animator on {Name} has no RectTransform to animate.");
            return;
        }
        var offset = Vector2.Zero;
        float scale = 1f, alpha = 1f;
        var tint = Color.White;
        bool hidden = false;
        for (int i = 0; i < _animations.Count; i++)
        {
            var a = _animations[i];
            switch (a.Kind)
            {
                case UIAnimationKind.ShowHide:
                {
                    float e = Smooth(a.Progress);
                    alpha *= e;
                    scale *= a.HiddenScale + (1f - a.HiddenScale) * e;
                    if (a.Progress <= 0 && !GetBoolQuiet(a.Parameter)) hidden = true;
                    break;
                }
                case UIAnimationKind.Fade:
                    alpha *= Smooth(a.Progress);
                    break;
                case UIAnimationKind.Tint:
                    tint *= Color.Lerp(Color.White, a.Color, Smooth(a.Progress));
                    break;
                case UIAnimationKind.Pulse:
                    if (a.Elapsed > 0) scale *= 1f + a.Amount * Wave(a.Elapsed, a.Duration);
                    break;
                case UIAnimationKind.Blink:
                    if (a.Elapsed > 0) alpha *= 1f + (a.Amount - 1f) * Wave(a.Elapsed, a.Duration);
                    break;
                case UIAnimationKind.Shake:
                    if (a.Running && a.Duration > 0)
                    {
                        float fade = 1f - a.Elapsed / a.Duration;
                        offset.X += a.Amount * fade * MathF.Sin(a.Elapsed * a.Frequency * MathF.Tau);
                    }
                    break;
                case UIAnimationKind.Flash:
                    // Unseen and not in the way of pointers between flashes.
                    if (a.Running && a.Duration > 0) alpha *= 1f - a.Elapsed / a.Duration;
                    else hidden = true;
                    break;
            }
        }
        _rt.AnimatedOffset = offset;
        _rt.AnimatedScale = new Vector2(scale, scale);
        _rt.AnimatedAlpha = alpha;
        _rt.AnimatedTint = tint;
        _rt.AnimatedHidden = hidden;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>0 at the start of a period, 1 half way, back to 0.</summary>
    private static float Wave(float elapsed, float period) => period <= 0 ? 0 : 0.5f - 0.5f * MathF.Cos(elapsed / period * MathF.Tau);
}
