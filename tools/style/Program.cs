using Microsoft.Build.Locator;

namespace HaulderStyle;

internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Before any MSBuild type is loaded: the workspace uses the SDK's own MSBuild.
        MSBuildLocator.RegisterDefaults();
        return await Tool.Run(args);
    }
}
