namespace Haulder.Game.Run;

/// <summary>One cash pile carried by the player's car, delivered at a drop zone.</summary>
public sealed class CollectedSuitcase
{
    public int Money;

    public CollectedSuitcase() { }
    public CollectedSuitcase(int money) => Money = money;
}
