namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// One use of a pooled object. A copy the recycler took back may be handed out again to someone
/// else while an old owner still holds a reference to it; comparing the use count tells the owner
/// that the object it holds is no longer its own, so it neither recycles nor counts it.
/// </summary>
public readonly struct PropHandle
{
    private readonly GameObject? _object;
    private readonly int _use;

    public PropHandle(GameObject? obj)
    {
        _object = obj;
        _use = UseOf(obj);
    }

    public GameObject? Object => _object;
    public bool IsEmpty => _object == null;

    /// <summary>True while the object is alive, active and still in the use it had when taken.</summary>
    public bool IsCurrent => _object.Alive() && _object!.ActiveInHierarchy && UseOf(_object) == _use;

    /// <summary>How many times the recycler has handed the object out; -1 for objects it never made.</summary>
    public static int UseOf(GameObject? obj) => obj?.GetComponent<PooledCopy>()?.Use ?? -1;
}
