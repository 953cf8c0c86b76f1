namespace Haulder.Game.Run.UI;

/// <summary>One caption of the announcement bubble.</summary>
public sealed record Announcement(Color Color, string Text, float Delay, float Duration, float Suspend);

/// <summary>
/// The caption bubble: captions wait in a queue and are shown one at a time, the first of a
/// run after <see cref="FirstSleep"/> seconds and each later one a random 3 to 10 seconds after
/// the previous one went; an immediate caption replaces the current one at once.
/// </summary>
public sealed class AnnouncementController : Component
{
    public object? Sound;
    public float MinSleep = 3f;
    public float MaxSleep = 10f;
    public float FirstSleep = 10f;

    private readonly Queue<Announcement> _queue = new();
    private Announcement? _current;
    private float _elapsedTime, _dequeueTime;
    private bool _isFirst = true, _isPlaying;

    public Announcement? Current => _isPlaying ? _current : null;
    public int Queued => _queue.Count;
    /// <summary>The text on show, or empty.</summary>
    public string ShownText => _isPlaying && _current != null ? _current.Text : "";

    private Animator? Anim => GameObject.Find("Container")?.GetComponent<Animator>();

    public void Announce(string text, float duration, float suspend, bool immediate, Color color)
    {
        float delay = _isFirst ? FirstSleep : MinSleep + GameRandom.Range(0f, MaxSleep - MinSleep);
        var a = new Announcement(color, text, delay, duration, suspend);
        if (immediate)
        {
            _current = a with { Delay = 0 };
            _isPlaying = false;
            _dequeueTime = World.Time.GameTime;
        }
        else _queue.Enqueue(a);
        _isFirst = false;
    }

    public void Clear()
    {
        _current = null;
        _queue.Clear();
        _elapsedTime = _dequeueTime = 0;
        Anim?.SetBool("Visible", false);
        _isFirst = true;
        _isPlaying = false;
    }

    protected override void Update()
    {
        float now = World.Time.GameTime;
        if (_current == null)
        {
            if (_queue.Count == 0) return;
            _current = _queue.Dequeue();
            _dequeueTime = now;
        }
        if (now - _dequeueTime <= _current.Delay) return;
        if (!_isPlaying)
        {
            var label = GameObject.Find("Container/BubbleTalk/AnnouncementText")?.GetComponent<TextLabel>();
            if (label != null) label.Text = _current.Text;
            var bubble = GameObject.Find("Container/BubbleTalk")?.GetComponent<Image>();
            if (bubble != null) bubble.Color = _current.Color;
            Anim?.SetBool("Visible", true);
            AudioManager.Play(Sound, 1f);
            _elapsedTime = 0;
            _isPlaying = true;
            return;
        }
        _elapsedTime += World.Time.DeltaTime;
        if (_elapsedTime > _current.Duration + _current.Suspend)
        {
            Anim?.SetBool("Visible", false);
            _current = null;
            _isPlaying = false;
        }
    }
}
