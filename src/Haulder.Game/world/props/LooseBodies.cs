using Haulder.Engine;
using Haulder.Game.Run;

namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// The run reset's sweep of loose props: every active, non-kinematic rigid body not on the player
/// or police goes back to rest at its place-holder, and every prop spot whose prop is gone (a
/// burst leaf pile, an exploded barrel) gets a fresh one.
/// </summary>
public sealed class LooseBodies : Component, ILooseBodies
{
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<PropSpot> _spots = new();

    public void ResetLooseBodies()
    {
        _bodies.Clear();
        World.FindObjectsOfType(_bodies);
        foreach (var body in _bodies)
        {
            var go = body.GameObject;
            if (!go.ActiveInHierarchy || body.IsKinematic || go.CompareTag("Player") || go.CompareTag("Cop")) continue;
            // A body with no parent has no rest place to go back to (a shot, a dropped power-up):
            // the origin of the world would be the wrong one.
            if (body.Transform.Parent == null) continue;
            LoosePieces.Settle(body);
        }
        _bodies.Clear();

        _spots.Clear();
        World.FindObjectsOfType(_spots);
        foreach (var spot in _spots) spot.Place();
        _spots.Clear();
    }
}
