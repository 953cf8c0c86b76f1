using System.Globalization;
using System.Text.Json;

namespace Haulder.Game.Services.Captures;

/// <summary>One photograph of a run, or the request for one.</summary>
public sealed class ScreenCapture
{
    public ScreenCaptureTypes Type;
    /// <summary>The request's own weight.</summary>
    public float Priority;
    /// <summary>The type's base priority when the request was made (none: 0).</summary>
    public float BasePriority;
    public Texture2D? Texture;

    public ScreenCapture(ScreenCaptureTypes type, float priority)
    {
        Type = type;
        Priority = priority;
    }

    public float GlobalPriority => BasePriority + Priority;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} ({1})", Type, GlobalPriority);
}

/// <summary>Renders the game camera into a 1920×1080 picture: the world only, no HUD.</summary>
public sealed class CameraCaptureController : Component
{
    public const int RENDER_TEXTURE_WIDTH = 1920;
    public const int RENDER_TEXTURE_HEIGHT = 1080;

    /// <summary>A photograph into <paramref name="reuse"/> when it has the size, else into a new picture.</summary>
    public Texture2D? Capture(Texture2D? reuse = null)
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return null;
        var picture = reuse is { Width: RENDER_TEXTURE_WIDTH, Height: RENDER_TEXTURE_HEIGHT } ? reuse : new Texture2D(RENDER_TEXTURE_WIDTH, RENDER_TEXTURE_HEIGHT, "Screen capture");
        RenderBackend.Of(World).Render(camera, picture);
        return picture;
    }

    /// <summary>The main camera's capturer, fitted on first use.</summary>
    public static CameraCaptureController? For(World world)
    {
        var camera = Camera.FindMain(world);
        if (camera == null) return null;
        return camera.GetComponent<CameraCaptureController>() ?? camera.GameObject.AddComponent<CameraCaptureController>();
    }
}

/// <summary>
/// Keeps the run's best moments: each request is weighed (its type's base priority plus its own),
/// refused below the minimum or below a request still waiting for its delayed photograph, and at
/// most <see cref="MaxCaptures"/> photographs stay, the lowest going first. Off unless the remote
/// "screen_captures_config" switches it on; a new run (the reset) discards everything, waiting
/// requests included.
/// </summary>
public sealed class ScreenCapturesManager : Component, IScreenCaptures, IScreenCaptureRequests
{
    public const string ConfigKey = "screen_captures_config";
    public const string FileName = "screen_capture.png";

    public static ScreenCapturesManager? Instance => Singleton<ScreenCapturesManager>.Current;

    public int MaxCaptures = 4;
    public float TimeBetweenCaptures = 1f;
    public float MinimalPriority = 1f;
    public bool CapturesEnabled = false;

    private readonly Dictionary<ScreenCaptureTypes, float> _basePriorities = DefaultBasePriorities();
    private readonly List<ScreenCapture> _captures = new();
    private ScreenCapture? _waiting;
    // The picture of the last photograph pushed out, painted over by the next one (8 MB each).
    private Texture2D? _spare;
    private float _waitingDue;
    private bool _configured;

    public static Dictionary<ScreenCaptureTypes, float> DefaultBasePriorities() => new()
    {
        [ScreenCaptureTypes.Busted] = 100f,
        [ScreenCaptureTypes.Exploded] = 50f,
        [ScreenCaptureTypes.DroppedCash] = 25f,
        [ScreenCaptureTypes.PickedCash] = 0f,
    };

    public ScreenCapture? Waiting => _waiting;

    protected override void Awake()
    {
        Singleton<ScreenCapturesManager>.Claim(this);
        Configure();
    }

    protected override void OnDisable() => ResetCaptures();

    protected override void OnDestroy() => Singleton<ScreenCapturesManager>.Release(this);

    /// <summary>Reads the remote settings, until they were found once.</summary>
    public void Configure()
    {
        if (_configured) return;
        string? json = ConfigManager.Get<string?>(ConfigKey, null);
        if (string.IsNullOrWhiteSpace(json)) return;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            if (root.TryGetProperty("max_captures", out var m) && m.TryGetInt32(out int max)) MaxCaptures = max;
            if (root.TryGetProperty("time_between_captures", out var t) && t.TryGetSingle(out float between)) TimeBetweenCaptures = between;
            if (root.TryGetProperty("minimal_priority", out var p) && p.TryGetSingle(out float minimal)) MinimalPriority = minimal;
            if (root.TryGetProperty("enabled", out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False) CapturesEnabled = e.GetBoolean();
            if (root.TryGetProperty("base_priorities", out var b) && b.ValueKind == JsonValueKind.Object)
            {
                _basePriorities.Clear();
                foreach (var entry in b.EnumerateObject())
                {
                    if (!entry.Value.TryGetSingle(out float value)) continue;
                    var type = Enum.TryParse<ScreenCaptureTypes>(CaptureNames.SnakeCaseToPascalCase(entry.Name), false, out var parsed) ? parsed : ScreenCaptureTypes.Default;
                    _basePriorities.TryAdd(type, value);
                }
            }
            _configured = true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"The remote {ConfigKey} cannot be read; captures keep their defaults: {ex.Message}");
            _configured = true;
        }
    }

    public bool IsEnabled()
    {
        Configure();
        return CapturesEnabled;
    }

    public bool IsSupported() => true;

    public float BasePriorityOf(ScreenCaptureTypes type) => _basePriorities.TryGetValue(type, out float v) ? v : 0f;

    public IReadOnlyList<ScreenCapture> GetCaptures() => _captures;

    /// <summary>The highest-priority photograph (the last), or null.</summary>
    public ScreenCapture? GetTopCapture() => _captures.Count > 0 ? _captures[^1] : null;

    /// <summary>Makes <paramref name="capture"/> the top one (the chooser's pick).</summary>
    public void MakeTop(ScreenCapture capture)
    {
        if (!_captures.Remove(capture)) return;
        _captures.Add(capture);
    }

    public void ResetCaptures()
    {
        _captures.Clear();
        _waiting = null;
    }

    void IScreenCaptureRequests.Capture(ScreenCaptureTypes type, float priority, float delay) => Capture(new ScreenCapture(type, priority), delay);

    public void Capture(ScreenCapture request, float delay)
    {
        if (!IsEnabled()) return;
        request.BasePriority = BasePriorityOf(request.Type);
        var inv = CultureInfo.InvariantCulture;
        if (request.GlobalPriority < MinimalPriority)
        {
            Log.Info(string.Format(inv, "Aborting {0} capture. Priority {1} is lower than minimal priority {2}.", request.Type, request.GlobalPriority, MinimalPriority));
            return;
        }
        if (_waiting != null && request.GlobalPriority < _waiting.GlobalPriority)
        {
            Log.Info(string.Format(inv, "Aborting {0} capture. Priority {1} is lower than the waiting priority {2}.", request.Type, request.GlobalPriority, _waiting.GlobalPriority));
            return;
        }
        _waiting = request;
        if (delay > 0) _waitingDue = World.Time.GameTime + delay;
        else TakePhotograph(request);
    }

    protected override void Update()
    {
        if (_waiting != null && World.Time.GameTime >= _waitingDue) TakePhotograph(_waiting);
    }

    private void TakePhotograph(ScreenCapture request)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Capturing {0} event with priority {1}", request.Type, request.GlobalPriority));
        _waiting = null;
        request.Texture = CameraCaptureController.For(World)?.Capture(_spare);
        if (request.Texture == _spare) _spare = null;
        // Sorted by priority; of equal ones the earlier stays first, and so goes first.
        int at = _captures.Count;
        while (at > 0 && _captures[at - 1].GlobalPriority > request.GlobalPriority) at--;
        _captures.Insert(at, request);
        if (_captures.Count > MaxCaptures)
        {
            Log.Info("Too many captures in memory, removing the lowest priority captures.");
            _spare = _captures[0].Texture;
            _captures.RemoveAt(0);
        }
    }

    /// <summary>Writes <paramref name="texture"/> as "screen_capture.png" in the data folder, replacing the last; its path.</summary>
    public static string SaveToFile(Texture2D texture)
    {
        string path = Path.Combine(Application.DataFolder, FileName);
        Directory.CreateDirectory(Application.DataFolder);
        texture.SavePng(path);
        return path;
    }
}

/// <summary>The capture types' keys in the remote settings (dropped_cash) and back.</summary>
public static class CaptureNames
{
    public static string SnakeCaseToPascalCase(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (var piece in name.Split('_', StringSplitOptions.RemoveEmptyEntries))
            sb.Append(char.ToUpperInvariant(piece[0])).Append(piece.AsSpan(1));
        return sb.ToString();
    }

    public static string KeyOf(ScreenCaptureTypes type) => type.ToString().CamelToSnakeCase();
}
