using System.Numerics;

namespace Haulder.Game.Vehicles;

// What the cars call that is built elsewhere (the HUD, the collectables, the police container,
// the screen captures, the audio mixer). Each seam is an interface: the car finds an implementing
// component in its world (or a world service of that type, or an explicit assignment on the
// component), and when none exists the call is skipped, so a car drives in an empty scene.

/// <summary>Picture of a full-screen flash.</summary>
public enum OverlayTypes { Gradient = 0, LightGradient = 1, Full = 2 }

/// <summary>The HUD effects a damaged car asks for: the cracked windscreen and the red flash.</summary>
public interface ICarHudEffects
{
    /// <summary>The broken-glass picture, shown when <paramref name="opacity"/> is above 0.</summary>
    void SetBrokenGlassOpacity(float opacity);
    /// <summary>A full-screen flash in <paramref name="color"/> fading over <paramref name="duration"/> seconds (nothing when 0).</summary>
    void PlayOverlay(Color color, float duration, OverlayTypes type);
}

/// <summary>The cash gauge above the player car (CashCapacity).</summary>
public interface ICashCapacityGauge
{
    GameObject GameObject { get; }
    void SetCapacity(int money, int maxMoney, int multiplier);
    void ResetCapacity(bool animate);
}

/// <summary>A cash pile on the road (Suitcase): its value before the multiplier.</summary>
public interface ICashPile
{
    int Money { get; }
    Transform Transform { get; }
}

/// <summary>A fuel tank on the road: how much of a full tank it holds, in percent.</summary>
public interface IFuelTank
{
    float Fuel { get; }
    Transform Transform { get; }
}

/// <summary>The police cars in play (CopsContainer).</summary>
public interface IPoliceRegistry
{
    /// <summary>Adds the police cars that are alive now to <paramref name="results"/> (it is not cleared first).</summary>
    void GetAliveCops(List<Transform> results);
}

/// <summary>Kinds of screen capture, with the capture manager's numbering.</summary>
public enum ScreenCaptureTypes { Default = 0, Exploded = 1, Busted = 2, DroppedCash = 3, PickedCash = 4 }

/// <summary>The run's screen captures (ScreenCapturesManager.Capture).</summary>
public interface IScreenCaptureRequests
{
    void Capture(ScreenCaptureTypes type, float priority, float delay);
}

/// <summary>The parts of the master mixer that slow motion moves: snapshots and the effects' pitch.</summary>
public interface ISfxMixer
{
    void TransitionToSnapshot(string snapshot, float seconds);
    bool TryGetParameter(string name, out float value);
    void SetParameter(string name, float value);
}

/// <summary>Finds seams in a world: a live component first, then a world service.</summary>
public static class VehicleSeams
{
    public static T? Find<T>(World world) where T : class => world.FindObjectOfType<T>() ?? world.GetService<T>();

    /// <summary>The palette's red at intensity 2 (#FC3434), the colour of the damage flash.</summary>
    public static readonly Color DamageFlash = Color.FromBytes(0xFC, 0x34, 0x34);
}
