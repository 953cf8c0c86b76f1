using System.Runtime.InteropServices;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// What raylib does not tell: the name of the OpenGL renderer behind the window, and the switch
/// for multisampled drawing. A software renderer pays for 4x multisampling on every pixel of
/// every pass, so the window turns it off there and smooths the picture in one cheap pass.
/// </summary>
internal static unsafe class GraphicsDevice
{
    private const uint GlRenderer = 0x1F01, GlMultisample = 0x809D;

    private static readonly string[] SoftwareNames =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "swiftshader", "apple software renderer", "lavapipe",
    };

    private static nint _gl;

    /// <summary>Whether an OpenGL renderer's name is that of one drawing on the processor.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Whether the environment asks Mesa for a software renderer (read before the window opens).</summary>
    public static bool SoftwareRequested() => SoftwareRequested(Environment.GetEnvironmentVariable);

    public static bool SoftwareRequested(Func<string, string?> environment)
    {
        string? always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        return IsSoftware(environment("GALLIUM_DRIVER"));
    }

    /// <summary>The current context's renderer name; null when the GL library cannot be asked.</summary>
    public static string? RendererName()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Export("glGetString");
        if (getString == null) return null;
        byte* name = getString(GlRenderer);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }

    /// <summary>Turns multisampled drawing on or off in a window made with a multisampled framebuffer.</summary>
    public static void SetMultisample(bool on)
    {
        var toggle = (delegate* unmanaged<uint, void>)Export(on ? "glEnable" : "glDisable");
        if (toggle != null) toggle(GlMultisample);
    }

    private static nint Export(string name)
    {
        if (_gl == 0 && !NativeLibrary.TryLoad(GlLibrary, out _gl)) return 0;
        return NativeLibrary.TryGetExport(_gl, name, out var f) ? f : 0;
    }

    private static string GlLibrary =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";
}
