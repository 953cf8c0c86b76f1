namespace Haulder.Engine.Core;

/// <summary>
/// The components one per-frame call (Update, FixedUpdate or LateUpdate) goes to: those active
/// and enabled, in the order they joined the world. A copy asleep in a pool costs the walk
/// nothing: it joins when enabled and leaves at the first compaction after it is disabled, so a
/// component disabled and enabled again in between keeps its place.
/// </summary>
internal sealed class UpdateList
{
    private readonly List<Component> _items = new();
    private readonly byte _bit;
    // The index being called, -1 outside a walk: a component that joins before it shifts it on.
    private int _cursor = -1;
    private bool _dirty;

    public UpdateList(byte bit) => _bit = bit;

    public int Count => _items.Count;

    public void Add(Component c)
    {
        if ((c.Listed & _bit) != 0) return;
        c.Listed |= _bit;
        // Newcomers are the youngest, so the search nearly always ends at the back.
        int lo = 0, hi = _items.Count;
        if (hi > 0 && _items[hi - 1].Order < c.Order) lo = hi;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_items[mid].Order < c.Order) lo = mid + 1;
            else hi = mid;
        }
        _items.Insert(lo, c);
        if (_cursor >= 0 && lo <= _cursor) _cursor++;
    }

    /// <summary>A listed component was disabled or destroyed: it goes at the next compaction.</summary>
    public void MarkLeft() => _dirty = true;

    /// <summary>
    /// Calls every listed, started component that joined the world before <paramref name="joinedBefore"/>
    /// (those made during the walk wait for the next one), in order; one enabled during the walk
    /// is called when it stands after the one being called.
    /// </summary>
    public void Run(long joinedBefore, int phase)
    {
        for (_cursor = 0; _cursor < _items.Count; _cursor++)
        {
            var c = _items[_cursor];
            if (c.Order >= joinedBefore) break;
            if (c.EnabledCalled && c.Started && !c.Destroyed) World.Safe(c, phase);
        }
        _cursor = -1;
    }

    public void Compact()
    {
        if (!_dirty || _cursor >= 0) return;
        _dirty = false;
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (c.EnabledCalled && !c.Destroyed) _items[kept++] = c;
            else c.Listed &= (byte)~_bit;
        }
        _items.RemoveRange(kept, _items.Count - kept);
    }
}
