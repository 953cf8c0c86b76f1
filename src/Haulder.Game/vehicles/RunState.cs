namespace Haulder.Game.Vehicles;

/// <summary>The game controller of a world, and whether its run is being played.</summary>
internal static class RunState
{
    /// <summary>The live game controller of <paramref name="world"/> (one of another world does not count).</summary>
    public static GameController? Controller(World world)
    {
        var g = GameController.Instance;
        return g.Alive() && ReferenceEquals(g!.World, world) ? g : null;
    }

    /// <summary>True when a controller exists and its run is not being played.</summary>
    public static bool ControllerSaysStopped(World world)
    {
        var g = Controller(world);
        return g != null && g.IsStopped();
    }

    /// <summary>True while a controller exists and its run is being played.</summary>
    public static bool IsPlaying(World world)
    {
        var g = Controller(world);
        return g != null && !g.IsStopped();
    }
}
