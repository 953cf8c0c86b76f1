/*
 * Counts a number from its old value to a new one and writes it to the TextLabel on the same
 * object. UpdateNumber stores the target and the start time, Update moves the value along until
 * AnimationTime has passed, and Write turns each step into text. Reset stops a count and sets the
 * value from which the next one begins.
 */
using System.Globalization;

namespace Haulder.Game.Run.UI;

/// <summary>A number text that counts smoothly towards each new value instead of jumping to it.</summary>
public sealed class AnimatedNumber : Component
{
    public enum FormatTypes { Currency = 0, Reputation = 1, Number = 2, Custom = 3 }

    public float AnimationTime = 1f;
    public FormatTypes FormatType = FormatTypes.Number;
    public string CustomFormat = "${0:N0}";

    public event EventHandler? OnAnimationStarted;
    public event EventHandler? OnAnimationCompleted;

    private TextLabel? _text;
    // Double: a float holds whole numbers exactly only up to 16,777,216, and balances grow past it.
    private double _target, _start, _current;
    private float _startTime;
    private bool _animating, _everUpdated;
    private string _shownText = "";

    public double Target => _target;
    public double Current => _current;
    public bool IsAnimating => _animating;
    public string ShownText => _text?.Text ?? _shownText;

    public string Format => FormatType switch
    {
        FormatTypes.Currency => "${0:N0}",
        FormatTypes.Reputation => "{0:N0}RP",
        FormatTypes.Custom => CustomFormat,
        _ => "{0:N0}",
    };

    private TextLabel? Text => _text ??= GetComponent<TextLabel>();

    public void UpdateNumber(double number)
    {
        _ = Text; // found on first use
        if (number != _target)
        {
            _everUpdated = true;
            // A count under way goes on from the value on show, so a new target causes no jump.
            // Otherwise it begins at the old target, which after Reset is startAt, not the number
            // written.
            _start = _animating ? _current : _target;
            _target = number;
            _startTime = World.Time.GameTime;
            _animating = true;
            OnAnimationStarted?.Invoke(this, EventArgs.Empty);
        }
        else if (!_everUpdated)
        {
            // A first call with the value already held, such as 0 on a new counter, starts no
            // count, so the text must be written here.
            Write(number);
        }
    }

    public void Reset(double number, double startAt)
    {
        if (Text != null) Write(number);
        _animating = false;
        _target = _start = startAt;
    }

    protected override void Update()
    {
        if (!_animating) return;
        float passed = World.Time.GameTime - _startTime;
        if (passed < AnimationTime)
        {
            float t = Math.Clamp(passed, 0f, 1f);
            // Eases in and out: from 0 to 100 with t = 0.25 the factor is 0.1875 - 0.03125 =
            // 0.15625, so 16 is shown.
            Write(_start + (_target - _start) * (3 * t * t - 2 * t * t * t));
            return;
        }
        Write(_target);
        // Cleared before the event, so a handler may call UpdateNumber and its new count survives.
        _animating = false;
        _start = _target;
        OnAnimationCompleted?.Invoke(this, EventArgs.Empty);
    }

    private long _written = long.MinValue;
    private FormatTypes _writtenFormat;

    private void Write(double value)
    {
        _current = value;
        // The formats write whole numbers: a new text only when the whole number shown changes,
        // and without boxing the value for the three fixed formats.
        long whole = (long)Math.Round(value, MidpointRounding.AwayFromZero);
        // A custom format gets the unrounded value, so its text can change while the whole number
        // does not.
        if (whole == _written && _writtenFormat == FormatType && FormatType != FormatTypes.Custom) return;
        _written = whole;
        _writtenFormat = FormatType;
        _shownText = FormatType switch
        {
            FormatTypes.Currency => "$" + whole.ToString("N0", CultureInfo.InvariantCulture),
            FormatTypes.Reputation => whole.ToString("N0", CultureInfo.InvariantCulture) + "RP",
            FormatTypes.Number => whole.ToString("N0", CultureInfo.InvariantCulture),
            _ => string.Format(CultureInfo.InvariantCulture, CustomFormat, value),
        };
        if (Text != null) Text.Text = _shownText;
    }
}
