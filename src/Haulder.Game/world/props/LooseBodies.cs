namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// The run reset's sweep of loose props: every active, non-kinematic rigid body not on the player
/// or police goes back to rest at its place-holder, a thrown one with no place-holder goes back to
/// the recycler, and every prop spot whose prop is gone (a burst leaf pile, an exploded barrel)
/// gets a fresh one.
/// </summary>
public sealed class LooseBodies : Component, ILooseBodies
{
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<PropSpot> _spots = new();
    private readonly List<GameObject> _thrown = new();

    public void ResetLooseBodies()
    {
        _bodies.Clear();
        World.FindObjectsOfType(_bodies);
        foreach (var body in _bodies)
        {
            var go = body.GameObject;
            if (!go.ActiveInHierarchy || body.IsKinematic || go.CompareTag("Player") || go.CompareTag("Cop")) continue;
            // A body with no parent has no rest place to go back to: the origin of the world would
            // be the wrong one. A thrown one that the recycler handed out (a barrel let go from the
            // car that hit nothing) ends with the run it was thrown in; the partner has its own step.
            if (body.Transform.Parent == null)
            {
                var recycler = ObjectRecycler.Instance;
                if (recycler != null && recycler.IsHandedOut(go) && go.GetComponent<IPartnerCar>() == null) _thrown.Add(go);
                continue;
            }
            LoosePieces.Settle(body);
        }
        _bodies.Clear();
        // Put back after the sweep: a copy put back leaves the list of bodies being walked.
        foreach (var go in _thrown) go.Recycle();
        _thrown.Clear();

        _spots.Clear();
        World.FindObjectsOfType(_spots);
        foreach (var spot in _spots) spot.Place();
        _spots.Clear();
    }
}
