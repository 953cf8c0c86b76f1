namespace Haulder.Engine.Platform;

/// <summary>
/// The local date and time as the game reads it (daily rewards, install date, age). Tests freeze
/// it at a moment or shift it by an offset; otherwise it is the machine's clock.
/// </summary>
public static class GameClock
{
    private static readonly object Gate = new();
    private static DateTime? _frozenUtc;
    private static TimeSpan _offset;

    /// <summary>Local time now (kind Local).</summary>
    public static DateTime Now => UtcNow.ToLocalTime();

    public static DateTime UtcNow
    {
        get
        {
            lock (Gate) return (_frozenUtc ?? DateTime.UtcNow) + _offset;
        }
    }

    /// <summary>Today's local date at midnight.</summary>
    public static DateTime Today => Now.Date;

    /// <summary>Added to every reading (frozen or not).</summary>
    public static TimeSpan Offset
    {
        get { lock (Gate) return _offset; }
        set { lock (Gate) _offset = value; }
    }

    /// <summary>Stops the clock at a moment; a Local or Unspecified time is read as local time.</summary>
    public static void Set(DateTime moment)
    {
        var utc = moment.Kind == DateTimeKind.Utc ? moment : DateTime.SpecifyKind(moment, DateTimeKind.Local).ToUniversalTime();
        lock (Gate) { _frozenUtc = utc; _offset = TimeSpan.Zero; }
    }

    /// <summary>Moves a frozen clock (or the offset of a running one) forward.</summary>
    public static void Advance(TimeSpan by)
    {
        lock (Gate)
        {
            if (_frozenUtc.HasValue) _frozenUtc = _frozenUtc.Value + by;
            else _offset += by;
        }
    }

    /// <summary>Back to the machine's clock with no offset.</summary>
    public static void Reset()
    {
        lock (Gate) { _frozenUtc = null; _offset = TimeSpan.Zero; }
    }
}
