/*
 * Turns a photograph of the run into something to share: a text, a badged copy of the picture and
 * a file. Configure fills the tables of templates, quotes, links and tags from the remote
 * settings, and the text methods call it themselves, so callers need no set-up step. A share runs
 * in order: GetShareTextTemplate picks a template, GetShareText fills it in, DecorateScreenCapture
 * makes the badged copy, and ShareTextAndImage keeps the saved file and sets the clipboard. The
 * tables are keyed by the snake_case name that CaptureNames.KeyOf gives, such as dropped_cash.
 */
using System.Globalization;
using System.Text.Json;

namespace Haulder.Game.Services.Captures;

/// <summary>What a share came to: the result and the chosen target (empty when none).</summary>
public readonly record struct ShareResult(string Result, string Target);

/// <summary>
/// Builds the share text of a photograph (a template per capture type with its placeholders, a
/// quote, the link and the tags), decorates the photograph with the game's badge and shares both.
/// On the desktop sharing means: the decorated picture saved in the data folder, the text on the
/// clipboard. Off unless the remote "share_config" switches it on.
/// </summary>
public sealed class ShareController : Component
{
    public const string ConfigKey = "share_config";
    /// <summary>
    /// Last resort when a type has no template, or when a placeholder would show zero and the type
    /// has no fallback. It names no cash or reputation, so it reads correctly for an empty run.
    /// </summary>
    public const string DefaultTemplate = "I'm playing Haulder: Grab and Dash!. Check it out @link @tags";
    public static readonly string[] DefaultTags = { "#HaulderGame", "#HaulderGrabAndDash" };

    public static ShareController? Instance => Singleton<ShareController>.Current;

    public string DefaultDialogBoxText = "Select App To Share With";
    /// <summary>The game's web page, the link when the type has none.</summary>
    public string DefaultLink = "https://haulder.example.com";
    public bool ShareEnabled;
    /// <summary>The badge blended over the bottom-left corner of a shared photograph.</summary>
    public Texture2D? Overlay;

    /// <summary>
    /// Used when the chosen template would show a zero amount; the ordinary choice comes from
    /// _textTemplates.
    /// </summary>
    private readonly Dictionary<string, string> _defaultTextTemplates = new();
    /// <summary>
    /// The arrays here and in _quotes hold at least one item, because ReadArrays drops empty ones;
    /// Pick depends on that.
    /// </summary>
    private readonly Dictionary<string, string[]> _textTemplates = new();
    private readonly Dictionary<string, string[]> _quotes = new();
    private readonly Dictionary<string, string> _shareLinks = new();
    /// <summary>
    /// Null means that DefaultTags apply.
    /// </summary>
    private string[]? _tags;
    private bool _configured;

    /// <summary>The folder the desktop's share writes to (the data folder when not set).</summary>
    public string? Folder;

    protected override void Awake()
    {
        Singleton<ShareController>.Claim(this);
        // A badge assigned before Awake is kept; the drawn one only fills the gap.
        Overlay ??= Badge();
        Configure();
    }

    protected override void OnDestroy() => Singleton<ShareController>.Release(this);

    /// <summary>
    /// Tries the settings again on each call, so a configuration that arrives after Awake still
    /// takes effect.
    /// </summary>
    public bool IsEnabled()
    {
        Configure();
        return ShareEnabled;
    }

    public bool IsSupported() => true;

    /// <summary>Reads "share_config", until it was found once. Empty arrays count as absent.</summary>
    public void Configure()
    {
        if (_configured) return;
        string? json = ConfigManager.Get<string?>(ConfigKey, null);
        if (string.IsNullOrWhiteSpace(json)) return;
        // Set before parsing, so a malformed text is logged once and not parsed again at each
        // later call.
        _configured = true;
        try { Configure(json); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"The remote {ConfigKey} cannot be read; sharing keeps its defaults: {e.Message}");
        }
    }

    /// <summary>
    /// Text that is not JSON, or whose root is not an object, throws before a field changes. After
    /// that, entries of the wrong kind are skipped. Missing switches keep their present value,
    /// while the four tables are emptied and refilled, so an absent table ends up empty.
    /// </summary>
    public void Configure(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        if (root.TryGetProperty("enabled", out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False) ShareEnabled = e.GetBoolean();
        if (root.TryGetProperty("default_dialog_box_text", out var d) && d.ValueKind == JsonValueKind.String) DefaultDialogBoxText = d.GetString()!;
        ReadStrings(root, "default_text_templates", _defaultTextTemplates);
        ReadStrings(root, "share_links", _shareLinks);
        ReadArrays(root, "text_templates", _textTemplates);
        ReadArrays(root, "quotes", _quotes);
        // An absent or non-array "tags" leaves the present tags alone; an array without usable
        // strings goes back to the defaults.
        if (root.TryGetProperty("tags", out var t) && t.ValueKind == JsonValueKind.Array)
        {
            var tags = Strings(t);
            _tags = tags.Length > 0 ? tags : null;
        }
    }

    /// <summary>
    /// Clears first, so a second configuration replaces the table and does not merge into it. Empty
    /// and non-string values are dropped, which lets the lookups fall through to their defaults.
    /// </summary>
    private static void ReadStrings(JsonElement root, string name, Dictionary<string, string> into)
    {
        into.Clear();
        if (!root.TryGetProperty(name, out var map) || map.ValueKind != JsonValueKind.Object) return;
        foreach (var p in map.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(p.Value.GetString())) into[p.Name] = p.Value.GetString()!;
    }

    /// <summary>
    /// A name whose array has no usable string gets no entry, so TryGetValue fails for it and the
    /// caller takes its default.
    /// </summary>
    private static void ReadArrays(JsonElement root, string name, Dictionary<string, string[]> into)
    {
        into.Clear();
        if (!root.TryGetProperty(name, out var map) || map.ValueKind != JsonValueKind.Object) return;
        foreach (var p in map.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Array) continue;
            var items = Strings(p.Value);
            if (items.Length > 0) into[p.Name] = items;
        }
    }

    private static string[] Strings(JsonElement array)
    {
        var list = new List<string>();
        foreach (var item in array.EnumerateArray())
            if (item.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(item.GetString())) list.Add(item.GetString()!);
        return list.ToArray();
    }

    /// <summary>
    /// Needs a non-empty array, since the random number is used directly as an index.
    /// </summary>
    private static string Pick(string[] items) => items[GameRandom.Range(0, items.Length)];

    /// <summary>
    /// Draws at random among the type's templates, so two calls for one photograph can differ; keep
    /// the result if the same text is needed twice.
    /// </summary>
    public string GetShareTextTemplate(ScreenCapture capture)
    {
        Configure();
        return _textTemplates.TryGetValue(CaptureNames.KeyOf(capture.Type), out var list) ? Pick(list) : DefaultTemplate;
    }

    /// <summary>The text of <paramref name="template"/> for a photograph of the run <paramref name="status"/>.</summary>
    public string GetShareText(string template, ScreenCapture capture, LevelStatus? status)
    {
        Configure();
        string key = CaptureNames.KeyOf(capture.Type);
        // Without a run status both amounts count as zero, which sends templates that mention them
        // to the fallback below.
        int cash = status?.Cash ?? 0, reputation = status?.Reputation ?? 0;
        var prefs = PrefsManager.Instance;
        int profileCash = prefs.GetCurrentCash(), profileReputation = prefs.GetCurrentReputation();
        bool zero = (template.Contains("@cash", StringComparison.Ordinal) && cash == 0)
            || (template.Contains("@current_cash", StringComparison.Ordinal) && profileCash == 0)
            || (template.Contains("@reputation", StringComparison.Ordinal) && reputation == 0)
            || (template.Contains("@current_reputation", StringComparison.Ordinal) && profileReputation == 0);
        // The fallback is filled in as it stands, without a second test for zero.
        if (zero) template = _defaultTextTemplates.TryGetValue(key, out var fallback) ? fallback : DefaultTemplate;

        var text = template
            .Replace("@cash", StringFormatters.getFormattedMoney(cash), StringComparison.Ordinal)
            .Replace("@current_cash", StringFormatters.getFormattedMoney(profileCash), StringComparison.Ordinal)
            .Replace("@reputation", StringFormatters.GetFormattedNumber(reputation), StringComparison.Ordinal)
            .Replace("@current_reputation", StringFormatters.GetFormattedNumber(profileReputation), StringComparison.Ordinal)
            .Replace("@elapsed_time", StringFormatters.GetFormattedTime(status?.ElapsedTime ?? 0, true) + " minutes", StringComparison.Ordinal)
            .Replace("@quote", _quotes.TryGetValue(key, out var quotes) ? Pick(quotes) : "", StringComparison.Ordinal)
            .Replace("@link", _shareLinks.TryGetValue(key, out var link) ? link : DefaultLink, StringComparison.Ordinal)
            .Replace("@tags", string.Join(" ", _tags ?? DefaultTags), StringComparison.Ordinal)
            .Replace("@app_name", Application.ProductName, StringComparison.Ordinal);
        Log.Info("Generated share text: " + text);
        return text;
    }


    /// <summary>A copy of the photograph with the badge blended over its bottom-left corner.</summary>
    public Texture2D? DecorateScreenCapture(ScreenCapture capture)
    {
        var photo = capture.Texture;
        if (photo == null) return null;
        // Works on a copy, so the kept photograph stays without a badge and a second share does
        // not blend the badge twice.
        var copy = new Texture2D(photo.Width, photo.Height, "Shared capture");
        photo.Pixels.CopyTo(copy.Pixels);
        var overlay = Overlay;
        if (overlay != null)
        {
            // An overlay larger than the photograph is cropped to it, which keeps both pixel
            // indexes in range. Each picture uses its own width as the row length.
            int w = Math.Min(overlay.Width, copy.Width), h = Math.Min(overlay.Height, copy.Height);
            var dst = copy.Pixels;
            var src = overlay.Pixels;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var o = src[y * overlay.Width + x];
                    // A reference into the copy's pixels: the old colour is read for the blend
                    // before the new one is written in its place.
                    ref var p = ref dst[y * copy.Width + x];
                    float a = o.A / 255f;
                    p = new Color32(Blend(o.R, p.R, a), Blend(o.G, p.G, a), Blend(o.B, p.B, a), 255);
                }
        }
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// Weighs the two by alpha: 30 over 200 at 190/255 gives about 22.4 + 51.0, rounded to 73.
    /// </summary>
    private static byte Blend(byte over, byte under, float alpha) => (byte)Math.Clamp(MathF.Round(over * alpha + under * (1 - alpha)), 0, 255);

    /// <summary>
    /// The desktop's share: the text on the clipboard and, with a picture, the picture kept beside
    /// "screen_capture.png" under a name of its own; the answer names the saved file.
    /// </summary>
    public ShareResult ShareTextAndImage(string text, string imagePath, Action<ShareResult>? callback = null, string? title = null)
    {
        string folder = Path.GetDirectoryName(imagePath) ?? Application.DataFolder;
        string kept = Path.Combine(folder, KeptName(folder));
        // Copied before the clipboard is touched, so a failed copy throws with the clipboard
        // unchanged and the callback not called. The source file is overwritten by the next save;
        // this copy is what survives.
        File.Copy(imagePath, kept, overwrite: false);
        Application.SetClipboardText(text);
        var result = new ShareResult("Saved", kept);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Share text & image completed with result {0} to target {1}", result.Result, result.Target));
        callback?.Invoke(result);
        return result;
    }

    /// <summary>
    /// Writes no file, so Target is the word "clipboard" and not a path that could be opened.
    /// </summary>
    public ShareResult ShareText(string text, Action<ShareResult>? callback = null, string? title = null)
    {
        Application.SetClipboardText(text);
        var result = new ShareResult("Copied", "clipboard");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Share text completed with result {0} to target {1}", result.Result, result.Target));
        callback?.Invoke(result);
        return result;
    }

    /// <summary>"screen_capture_20261225_214501.png": the machine's time names the file, nothing else.</summary>
    private static string KeptName(string folder)
    {
        string stem = "screen_capture_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        string name = stem + ".png";
        // A second share within the same second gets "_2" after the stem, the next "_3", until a
        // free name is found.
        for (int n = 2; File.Exists(Path.Combine(folder, name)); n++) name = stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png";
        return name;
    }

    /// <summary>The watermark: a dark plate with a yellow bar and three gold coins.</summary>
    public static Texture2D Badge()
    {
        const int w = 360, h = 96;
        var t = new Texture2D(w, h, "ShareBadge");
        var plate = new Color32(30, 32, 38, 190);
        var bar = (Color32)HaulderColorPalette.GetColor(HaulderColorPalette.ColorNames.Yellow);
        var px = t.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The bar covers rows 16 to 25 and columns 110 to 335, leaving 24 pixels free on
                // the right.
                bool inBar = y >= 16 && y < 26 && x >= 110 && x < w - 24;
                px[y * w + x] = inBar ? bar : plate;
            }
        // Centres lie at x = 36, 58 and 80. With a radius of 18 the discs overlap by some pixels
        // and span columns 18 to 98 and rows 30 to 66, so they stay inside the plate and clear of
        // the bar.
        for (int c = 0; c < 3; c++)
        {
            int cx = 36 + c * 22, cy = 48, r = 18;
            // Walks the square around the centre and paints the pixels within the radius, at full
            // opacity whatever alpha the palette colour has.
            for (int y = cy - r; y <= cy + r; y++)
                for (int x = cx - r; x <= cx + r; x++)
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) px[y * w + x] = bar with { A = 255 };
        }
        t.Apply();
        return t;
    }
}
