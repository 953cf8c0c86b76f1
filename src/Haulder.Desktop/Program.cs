using Haulder.Engine;
using Haulder.Game;

namespace Haulder.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLineOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Haulder: {error}");
            Console.Error.WriteLine("Try 'Haulder --help' for the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.Write(CommandLineOptions.HelpText());
            return 0;
        }

        try
        {
            Application.UseDataFolder(options.DataDir);
            Log.OpenInDataFolder();
            Log.Info($"Haulder {Application.Version} on {Application.Platform}, data in {Application.DataFolder}");
            if (options.RunCoreDemoSeconds is int demoSeconds)
                return Haulder.Game.Run.RunCoreDemo.Run(demoSeconds, Console.Out);
            var game = new HaulderGame { Car = options.Car };
            return options.Headless ? RunHeadless(game, options) : new DesktopHost(game, options).Run();
        }
        catch (Exception e)
        {
            Log.Error($"Haulder stopped: {e}");
            return 1;
        }
        finally
        {
            SettingsAutoSave.Flush();
            Log.CloseFile();
        }
    }

    private static int RunHeadless(IGame game, CommandLineOptions options)
    {
        var setup = new GameSetup { Scene = options.Scene, Seed = options.Seed, Headless = true };
        var host = new HeadlessHost(game, setup, HeadlessHost.DefaultFrameTime, options.Width, options.Height);
        int frames = options.Frames ?? host.FramesFor(options.Seconds ?? CommandLineOptions.DefaultHeadlessSeconds);
        if (options.Frames != null && options.Seconds != null) frames = Math.Min(frames, host.FramesFor(options.Seconds.Value));
        host.StepFrames(frames);
        host.World.SendApplicationQuit();
        Console.WriteLine(host.Summary());
        return 0;
    }
}
