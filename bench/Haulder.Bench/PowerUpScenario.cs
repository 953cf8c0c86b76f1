using System.Diagnostics;
using System.Globalization;

namespace Haulder.Bench;

/// <summary>
/// The power-ups of a car in a run: the cost of fitting the default loadout, bytes per frame of a
/// standing run with them mounted (they must add nothing per frame), and time and bytes of each kind's
/// use, measured on its first use and again once its pools are warm.
/// </summary>
public sealed class PowerUpScenario : IBenchScenario
{
    public string Name => "powerups";
    public string Description => "fitting cost, idle bytes/frame and per-use time and bytes of every mounted kind [car] [location]";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Run(string[] args)
    {
        string car = args.Length > 0 ? args[0] : "Van";
        string location = args.Length > 1 ? args[1] : "City";
        PrefsManager.Instance.UpdatePowerUpStatus(new[]
        {
            new PowerUpStatus("Grenade", 999), new PowerUpStatus("Missile", 999), new PowerUpStatus("Barrel", 999), new PowerUpStatus("Partner", 999),
            new PowerUpStatus("Road Spikes", 999), new PowerUpStatus("Molotov Cocktail", 999), new PowerUpStatus("Fire Shield", 999),
        });
        var options = new Haulder.Game.GameOptions { Scene = location, Car = car };
        var host = new HeadlessHost(new Haulder.Game.HaulderGame(options), options.Setup());
        host.StepFrames(240);
        var gc = GameController.Instance;
        var player = gc?.Player;
        var mounter = player?.GetComponent<PowerUpMounter>();
        if (gc == null || player == null || mounter == null) { Console.WriteLine("no run with a car"); return; }

        // Fitting: take the loadout off and put it back, through the warm pools.
        var watch = Stopwatch.StartNew();
        const int refits = 50;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < refits; i++) { mounter.ClearAll(); mounter.MountLoadout(); }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(string.Create(Inv, $"refit of {mounter.MountedCount} kinds: {watch.Elapsed.TotalMilliseconds * 1000 / refits:0} µs, {bytes / refits:#,0} bytes"));

        // Both orders, so that what the run itself does meanwhile (police arriving) shows as the spread.
        double armed1 = IdleBytesPerFrame(host);
        mounter.ClearAll();
        double bare = IdleBytesPerFrame(host);
        mounter.MountLoadout();
        double armed = (armed1 + IdleBytesPerFrame(host)) / 2;
        Console.WriteLine(string.Create(Inv, $"standing run: {bare:0.0} bytes/frame bare, {armed:0.0} bytes/frame with the loadout mounted"));

        var kinds = player.GetComponent<PlayerController>()!.GetPowerUpsConfig();
        foreach (var kind in kinds)
        {
            var first = Use(host, kind, player);
            host.StepFrames(400);          // thrown things expire, shots land, a partner settles
            var warm = Use(host, kind, player);
            host.StepFrames(400);
            Console.WriteLine(string.Create(Inv,
                $"{kind.GetName(),-16} first use {first.Micro,6:0} µs {first.Bytes,9:#,0} bytes   warm {warm.Micro,6:0} µs {warm.Bytes,9:#,0} bytes (use and the 60 frames after it)"));
        }
    }

    private static double IdleBytesPerFrame(HeadlessHost host)
    {
        const int frames = 600;
        host.StepFrames(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(frames);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
    }

    private static (double Micro, long Bytes) Use(HeadlessHost host, IPowerUp kind, GameObject player)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        kind.Activate(player);
        double micro = watch.Elapsed.TotalMilliseconds * 1000;
        host.StepFrames(60);
        return (micro, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }
}
