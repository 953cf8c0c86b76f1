namespace Haulder.Game.Run;

/// <summary>
/// The short on-screen count before driving starts ("2", "1", "Go!"). It counts in real time, so
/// it also runs while game time is frozen, and calls back once per count at "Go!".
/// </summary>
public sealed class CountDownController : Component
{
    public delegate void ReadyCallback();

    public static CountDownController? Instance => Singleton<CountDownController>.Current;

    /// <summary>Shows the seconds and "Go!".</summary>
    public ITextLabel? Number;
    /// <summary>The count's display.</summary>
    public GameObject? Container;
    /// <summary>A screen cover shown while counting.</summary>
    public GameObject? Mask;
    /// <summary>Animates the display: its flag <see cref="CountingFlag"/> is on while the seconds count and goes off at "Go!".</summary>
    public Animator? Display;
    public const string CountingFlag = "Counting";
    public object? CountDownSound;
    public object? GoSound;
    /// <summary>Plays the two sounds; found in the scene when not set.</summary>
    public IRunAudio? Audio;

    private int _seconds;
    private ReadyCallback? _readyCallback;
    private float _startTime;
    private int _lastSeconds;
    private bool _isRunning;
    private bool _callbackCalled;
    private int _countSerial;

    /// <summary>The text last shown ("2", "1", "Go!"), for hosts without a label.</summary>
    public string CurrentText { get; private set; } = "";

    protected override void Awake()
    {
        Singleton<CountDownController>.Claim(this);
        // Hidden from the start; done at creation so a count started by another Start survives.
        Stop();
    }

    protected override void Start()
    {
        Audio ??= World.FindObjectOfType<IRunAudio>() ?? World.GetService<IRunAudio>();
    }

    protected override void OnDestroy()
    {
        Singleton<CountDownController>.Release(this);
    }

    public bool IsRunning() => _isRunning;

    public void StartCountDown(int seconds, ReadyCallback readyCallback)
    {
        Stop();
        Container?.SetActive(true);
        Mask?.SetActive(true);
        Display?.SetBoolImmediate(CountingFlag, true);
        this._seconds = seconds;
        this._readyCallback = readyCallback;
        _lastSeconds = 0;
        _startTime = World.Time.UnscaledTime;
        _isRunning = true;
        _countSerial++;
    }

    /// <summary>Stops and hides the count without calling back.</summary>
    public void Stop()
    {
        _isRunning = false;
        _callbackCalled = false;
        _startTime = 0;
        _lastSeconds = 0;
        Mask?.SetActive(false);
        Container?.SetActive(false);
    }

    protected override void Update()
    {
        if (!_isRunning) return;
        int n = (int)(_startTime - World.Time.UnscaledTime + _seconds + 1);
        if (n == _lastSeconds) return;
        _lastSeconds = n;
        if (n > 0)
        {
            Show(n switch { 1 => "1", 2 => "2", 3 => "3", _ => n.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            Play(CountDownSound);
        }
        else if (n == 0)
        {
            Show("Go!");
            Mask?.SetActive(false);
            Display?.SetBool(CountingFlag, false);
            Play(GoSound);
            CallBack();
        }
        else
        {
            int serial = _countSerial;
            CallBack();
            // A callback that started a new count keeps it.
            if (serial == _countSerial) Stop();
        }
    }

    private void CallBack()
    {
        if (_callbackCalled) return;
        _callbackCalled = true;
        _readyCallback?.Invoke();
    }

    private void Show(string text)
    {
        CurrentText = text;
        if (Number != null) Number.Text = text;
    }

    private void Play(object? clip)
    {
        if (clip != null) Audio?.PlayOneShot(clip, 1f);
    }
}
