namespace Haulder.Game.Pool;

/// <summary>
/// Implemented by components of pooled objects. A freshly made copy gets neither call, so a
/// recyclable component resets its per-use state both when it is created and in <see cref="Reuse"/>.
/// </summary>
public interface IRecyclable
{
    /// <summary>The copy has just been handed out again (moved, activated): reset per-use state.</summary>
    void Reuse();

    /// <summary>The copy has just been deactivated and put back: return whatever this component owns.</summary>
    void Recycle();
}
