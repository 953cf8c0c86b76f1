/*
 * Checks the two pure functions that recognise software rendering, one from the renderer's name
 * and one from environment variables. Both take their input as arguments, so no graphics context
 * is needed and the process environment stays untouched.
 */
namespace Haulder.Tests.Desktop.Rendering;

/// <summary>Software renderers are told from their names and from the environment that asks for one.</summary>
public class GraphicsDeviceTests
{
    /// <summary>
    /// The Radeon row contains "LLVM" yet is hardware, so matching on that word alone would be
    /// wrong. Empty and null names count as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void RendererNames(string? name, bool software) => Assert.Equal(software, GraphicsDevice.IsSoftware(name));

    /// <summary>
    /// The lookup returns null for variables other than the one under test.
    /// </summary>
    [Theory]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "1", true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "true", true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "0", false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "false", false)]
    [InlineData("GALLIUM_DRIVER", "llvmpipe", true)]
    [InlineData("GALLIUM_DRIVER", "radeonsi", false)]
    [InlineData("DISPLAY", ":0", false)]
    public void TheEnvironment(string variable, string value, bool software) =>
        Assert.Equal(software, GraphicsDevice.SoftwareRequested(v => v == variable ? value : null));
}
