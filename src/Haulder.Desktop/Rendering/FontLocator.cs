using System.ComponentModel;
using System.Diagnostics;

namespace Haulder.Desktop.Rendering;

/// <summary>The TrueType files the screens are drawn with; null where none was found.</summary>
internal sealed record FontFiles(string? Regular, string? Bold)
{
    public bool HasAny => Regular != null || Bold != null;
}

/// <summary>
/// Finds a regular and a bold sans face: first through fontconfig (<c>fc-match</c>, run
/// directly, no shell), then at the places distributions and other systems keep them. The
/// look-ups are injectable so a test can take fontconfig away.
/// </summary>
internal static class FontLocator
{
    public static readonly string[] RegularPatterns = { "DejaVu Sans", "sans-serif" };
    public static readonly string[] BoldPatterns = { "DejaVu Sans:bold", "sans-serif:bold" };

    public static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    public static readonly string[] BoldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    /// <summary>
    /// Regular and bold files. <paramref name="match"/> answers a fontconfig pattern with a file
    /// (null: none, or no fontconfig); <paramref name="exists"/> tells whether a file is there.
    /// </summary>
    public static FontFiles Find(Func<string, string?>? match = null, Func<string, bool>? exists = null)
    {
        match ??= pattern => FcMatch(pattern);
        exists ??= File.Exists;
        string? regular = Pick(RegularPatterns, RegularPaths, match, exists);
        string? bold = Pick(BoldPatterns, BoldPaths, match, exists);
        // fontconfig answers a bold pattern with the regular file when there is no bold face.
        if (bold != null && regular != null && string.Equals(Path.GetFullPath(bold), Path.GetFullPath(regular), StringComparison.Ordinal)) bold = null;
        return new FontFiles(regular, bold);
    }

    private static string? Pick(string[] patterns, string[] paths, Func<string, string?> match, Func<string, bool> exists)
    {
        foreach (var pattern in patterns)
        {
            string? file;
            try { file = match(pattern); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Win32Exception)
            {
                file = null;
            }
            if (IsUsable(file, exists)) return file;
        }
        foreach (var path in paths)
            if (IsUsable(path, exists)) return path;
        return null;
    }

    /// <summary>Files the loader reads: TrueType or OpenType outlines (fontconfig may offer bitmap faces too).</summary>
    public static bool IsUsable(string? file, Func<string, bool> exists)
    {
        if (string.IsNullOrWhiteSpace(file)) return false;
        string ext = Path.GetExtension(file);
        if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) return false;
        return exists(file);
    }

    /// <summary>Asks fontconfig for the file of a pattern; null when it is not installed, fails or takes too long.</summary>
    public static string? FcMatch(string pattern, string program = "fc-match")
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(pattern);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                Log.Warn($"fc-match took too long for '{pattern}'.");
                return null;
            }
            if (p.ExitCode != 0) return null;
            string file = output.Result.Trim();
            return file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this system: the well-known places are tried next.
            return null;
        }
    }
}
