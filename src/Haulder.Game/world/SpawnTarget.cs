namespace Haulder.Game.WorldItems;

/// <summary>A marker that says what may appear here ("Player", "Cop", ...).</summary>
public sealed class SpawnTarget : Component
{
    public List<string> Types = new();
}
