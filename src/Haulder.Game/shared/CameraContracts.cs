using System.Numerics;

namespace Haulder.Game.Shared;

/// <summary>A camera target that may ask not to be followed (a dead car).</summary>
public interface ICameraFollowable
{
    bool CanFollow();
}

/// <summary>A one-off camera shake on the main camera.</summary>
public interface ICameraShake
{
    /// <summary>
    /// Shakes with <paramref name="magnitude"/> and <paramref name="roughness"/> (how fast it jitters),
    /// easing in over <paramref name="fadeIn"/> s and out over <paramref name="fadeOut"/> s; the
    /// influences scale the position (metres) and rotation (degrees) offsets per axis.
    /// </summary>
    void ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 positionInfluence, Vector3 rotationInfluence);
}
