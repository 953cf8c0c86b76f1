namespace Haulder.Game.Tutorial;

/// <summary>
/// The game's one modal message: a text with OK, OK and Cancel, or one custom button. Game
/// time stands still while it is open and runs again at the speed it had when it opened. A
/// message asked for while another is open waits its turn, so every question gets its own answer.
/// </summary>
public sealed class PopUpMessage : Component
{
    public enum Modes { NoButtons = 0, OKOnly = 1, OKCancel = 2, Custom = 3 }

    public delegate void ResultCallback(bool result);

    public static PopUpMessage? Instance => Singleton<PopUpMessage>.Current;

    public GameObject? Panel;
    public TextLabel? Message;
    public GameObject? Buttons;
    /// <summary>Declines a custom-button offer with the mouse (answers like Cancel); shown only in that mode.</summary>
    public GameObject? CloseButton;
    public object? CancelSound;

    private ResultCallback? _callback;
    private object? _okSound;
    private float _originalTimeScale = 1f;
    private bool _open;
    private int _closedFrame = -1;
    private int _shownFrame = -1;
    private GameObject? _selectedBefore;
    private readonly Queue<Request> _queue = new();

    private readonly record struct Request(string Text, ResultCallback? Callback, object? OkSound, Modes Mode, string? CustomButtonString, bool Destructive);

    public bool IsOpen => _open;
    /// <summary>Messages waiting for the open one to be answered.</summary>
    public int QueuedCount => _queue.Count;
    public float SavedTimeScale => _originalTimeScale;

    /// <summary>A pop-up is open, or one closed this frame (its key press must not act twice).</summary>
    public static bool BlocksInput => (Instance.Alive() && (Instance!._open || Instance._closedFrame == Instance.World.Time.FrameCount))
        || LeaderboardScreen.BlocksInput;

    protected override void Awake()
    {
        Singleton<PopUpMessage>.Claim(this);
        _originalTimeScale = World.Time.TimeScale;
    }

    protected override void Start()
    {
        if (!_open) Panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A screen that goes while its pop-up is open must not leave the game frozen.
        if (_open) World.Time.TimeScale = _originalTimeScale;
        Singleton<PopUpMessage>.Release(this);
    }

    /// <param name="destructive">The question undoes something the player owns: Cancel starts selected, so a stray Enter keeps it.</param>
    public void Show(string text, ResultCallback? resultCallback, object? okSound = null, Modes mode = Modes.OKOnly, string? customButtonString = null, bool destructive = false)
    {
        if (_open)
        {
            _queue.Enqueue(new Request(text, resultCallback, okSound, mode, customButtonString, destructive));
            return;
        }
        Open(text, resultCallback, okSound, mode, customButtonString, destructive);
    }

    private void Open(string text, ResultCallback? resultCallback, object? okSound, Modes mode, string? customButtonString, bool destructive)
    {
        _okSound = okSound ?? AudioManager.Instance?.ButtonSound;
        if (Message != null) Message.Text = text;
        _callback = resultCallback;
        // The speed to go back to is the one of the moment it opens, not of when the screen was
        // made (a pop-up over slow motion or a pause must not restore full speed).
        var es = UISystem.For(World).EventSystem;
        _originalTimeScale = World.Time.TimeScale;
        // What had the selection gets it back on closing, so the screen under it answers
        // its keys again (else the selection stays on a hidden button).
        _selectedBefore = es.CurrentSelectedGameObject;
        _open = true;
        _shownFrame = World.Time.FrameCount;
        World.Time.TimeScale = 0;
        Panel?.SetActive(true);
        var ok = Buttons?.Find("OkButton");
        var cancel = Buttons?.Find("CancelButton");
        ok?.SetActive(mode is Modes.OKOnly or Modes.OKCancel);
        cancel?.SetActive(mode == Modes.OKCancel);
        var custom = Buttons?.Find("CustomButton");
        custom?.SetActive(mode == Modes.Custom);
        var customText = custom?.Find("Text")?.GetComponent<TextLabel>();
        if (customText != null) customText.Text = customButtonString ?? "";
        CloseButton?.SetActive(mode == Modes.Custom);
        es.SetSelectedGameObject(mode switch
        {
            Modes.Custom => custom,
            Modes.NoButtons => null,
            Modes.OKCancel when destructive => cancel,
            _ => ok,
        });
    }

    public void OKClicked()
    {
        if (!Close()) return;
        AudioManager.Play(_okSound, 1f);
        Answer(true);
    }

    public void CancelClicked()
    {
        if (!Close()) return;
        AudioManager.Play(CancelSound, 1f);
        Answer(false);
    }

    private bool Close()
    {
        if (!_open) return false;
        _open = false;
        _closedFrame = World.Time.FrameCount;
        World.Time.TimeScale = _originalTimeScale;
        Panel?.SetActive(false);
        var before = _selectedBefore;
        _selectedBefore = null;
        UISystem.For(World).EventSystem.SetSelectedGameObject(before.Alive() ? before : null);
        return true;
    }

    private void Answer(bool result)
    {
        var cb = _callback;
        _callback = null;
        try { cb?.Invoke(result); }
        finally
        {
            // The next waiting message opens now, unless the answer itself opened one. It opens
            // in this frame, so the key that answered cannot also answer it (see Update).
            if (!_open && _queue.Count > 0)
            {
                var r = _queue.Dequeue();
                Open(r.Text, r.Callback, r.OkSound, r.Mode, r.CustomButtonString, r.Destructive);
            }
        }
    }

    protected override void Update()
    {
        // The press that opened it (Escape on a screen asking to quit) does not also answer it.
        if (!_open || _shownFrame == World.Time.FrameCount) return;
        // The back action answers like Cancel; with no Cancel button it acknowledges.
        if (Input.BackPressed)
        {
            if (Buttons?.Find("CancelButton")?.ActiveSelf == true) CancelClicked();
            else if (Buttons?.Find("OkButton")?.ActiveSelf == true) OKClicked();
            else CancelClicked();
        }
    }
}
