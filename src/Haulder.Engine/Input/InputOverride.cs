namespace Haulder.Engine.Input;

/// <summary>
/// Keys the game itself holds, as a player's hands would (an autopilot): a key set here reads as
/// pressed or let go whatever the host's feed writes for it, with the same down and up edges, until
/// it is given back with <see cref="Release"/>; from then on the host's state counts again. One per
/// world's input (<see cref="InputState.Override"/>).
/// </summary>
public sealed class InputOverride
{
    private readonly InputState _input;
    private readonly bool[] _held;
    private readonly bool[] _down;

    internal InputOverride(InputState input, int keySlots)
    {
        _input = input;
        _held = new bool[keySlots];
        _down = new bool[keySlots];
    }

    /// <summary>Takes the key over and holds it down or up.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= (uint)_held.Length || key == KeyCode.None) return;
        _held[i] = true;
        _down[i] = down;
        _input.RefreshKey(i);
    }

    /// <summary>Gives the key back to the host: it reads as the host's feed writes it.</summary>
    public void Release(KeyCode key)
    {
        int i = (int)key;
        if ((uint)i >= (uint)_held.Length || !_held[i]) return;
        _held[i] = false;
        _down[i] = false;
        _input.RefreshKey(i);
    }

    /// <summary>Whether the key is taken over.</summary>
    public bool Holds(KeyCode key) => (uint)key < (uint)_held.Length && _held[(int)key];

    /// <summary>The key's state for the next frame when taken over, else <paramref name="host"/>.</summary>
    internal bool Apply(int key, bool host) => _held[key] ? _down[key] : host;
}
