namespace Haulder.Game;

/// <summary>
/// The game's physics layers, past the engine's own (0 to 7). Queries and collision rules name
/// them by number; <see cref="Register"/> gives them their names in the engine's table.
/// </summary>
public static class GameLayers
{
    /// <summary>Roads and pavements: what the cars stand on.</summary>
    public const int Ground = 8;
    public const int Player = 9;
    public const int Cop = 10;
    public const int PowerUp = 11;
    /// <summary>Buildings, walls, trees, barriers and props.</summary>
    public const int Obstacle = 12;

    public static void Register()
    {
        LayerMask.SetName(Ground, "Ground");
        LayerMask.SetName(Player, "Player");
        LayerMask.SetName(Cop, "Cop");
        LayerMask.SetName(PowerUp, "PowerUp");
        LayerMask.SetName(Obstacle, "Obstacle");
    }
}
