using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Haulder.Engine.Platform;

/// <summary>
/// The running application: product name, version text, data folder, platform name, quit,
/// opening a web address. The data folder is, in order: an explicit override (command line), the
/// environment variable <see cref="DataDirEnvironmentVariable"/>, then the platform's per-user
/// data folder.
/// </summary>
public static class Application
{
    private static string? _dataFolder;
    private static string _productName = "Game";

    /// <summary>
    /// The game's name, which the game sets at start, before the data folder is chosen: the data
    /// folder, the log file, the settings format and the environment variable are named after it.
    /// </summary>
    public static string ProductName
    {
        get => _productName;
        set
        {
            _productName = value;
            FileStem = value.ToLowerInvariant();
        }
    }

    /// <summary>The product's name in file and folder names: lower case.</summary>
    public static string FileStem { get; private set; } = "game";

    /// <summary>The environment variable that may name the data folder: "<PRODUCT>_DATA_DIR", in upper case.</summary>
    public static string DataDirEnvironmentVariable => ProductName.ToUpperInvariant() + "_DATA_DIR";

    public static string Version { get; set; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0.0.0";

    /// <summary>True when no window exists (tests, benchmarks, headless runs).</summary>
    public static bool IsHeadless { get; set; } = true;

    public static string Platform =>
        OperatingSystem.IsLinux() ? "Linux" :
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "macOS" : RuntimeInformation.OSDescription;

    /// <summary>Raised by <see cref="Quit"/>; the host ends its loop.</summary>
    public static event Action? QuitRequested;

    public static void Quit()
    {
        if (World.HasCurrent) World.Current.RequestQuit();
        QuitRequested?.Invoke();
    }

    /// <summary>The folder the profile, logs and captures live in; created on first use.</summary>
    public static string DataFolder
    {
        get
        {
            if (_dataFolder == null) UseDataFolder(null);
            return _dataFolder!;
        }
    }

    /// <summary>Chooses the data folder; null falls back to the environment, then the platform default.</summary>
    public static void UseDataFolder(string? overridePath)
    {
        string path = !string.IsNullOrWhiteSpace(overridePath) ? overridePath!
            : Environment.GetEnvironmentVariable(DataDirEnvironmentVariable) is { Length: > 0 } env ? env
            : DefaultDataFolder();
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(path);
        _dataFolder = path;
    }

    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, FileStem);
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", ProductName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), ProductName);
    }

    /// <summary>Opens an http(s) address in the user's browser, never through a shell.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"Refused to open address that is not http(s): {url}");
            return false;
        }
        return OperatingSystem.IsWindows()
            ? Launch("rundll32", uri.AbsoluteUri, "url.dll,FileProtocolHandler", uri.AbsoluteUri)
            : Launch(OperatingSystem.IsMacOS() ? "open" : "xdg-open", uri.AbsoluteUri, uri.AbsoluteUri);
    }

    /// <summary>Starts <paramref name="program"/> with its arguments as they are (no shell); headless it only says so.</summary>
    private static bool Launch(string program, string what, params string[] arguments)
    {
        if (IsHeadless)
        {
            Log.Info($"Would open {what}");
            return true;
        }
        try
        {
            Process.Start(new ProcessStartInfo(program, arguments) { UseShellExecute = false })?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"Could not open {what}: {e.Message}");
            return false;
        }
    }

    /// <summary>What puts text on the system clipboard (the desktop host sets it); none: the text is only kept.</summary>
    public static Action<string>? ClipboardWriter { get; set; }

    /// <summary>The text last put on the clipboard through <see cref="SetClipboardText"/>.</summary>
    public static string LastClipboardText { get; private set; } = "";

    public static void SetClipboardText(string text)
    {
        LastClipboardText = text;
        try { ClipboardWriter?.Invoke(text); }
        catch (Exception e) { Log.Warn($"Could not set the clipboard: {e.Message}"); }
    }

    /// <summary>Opens an existing folder in the system's file browser, the path as one argument, never through a shell.</summary>
    public static bool OpenFolder(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warn($"Refused to open folder {path}: {e.Message}");
            return false;
        }
        if (!Directory.Exists(full))
        {
            Log.Warn($"Refused to open folder that does not exist: {full}");
            return false;
        }
        return Launch(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", "folder " + full, full);
    }
}
