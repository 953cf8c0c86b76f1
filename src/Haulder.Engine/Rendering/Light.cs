using System.Numerics;

namespace Haulder.Engine.Rendering;

public enum LightType { Directional }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. A directional light shines along its transform's forward (+Z) axis, like the sun;
/// the brightest one casts the scene's shadows. Renderers on layers outside the culling mask
/// get only the ambient light from it.
/// </summary>
public sealed class Light : Component, IRegistered
{
    internal int RegistryIndex = -1;
    int IRegistered.RegistryIndex { get => RegistryIndex; set => RegistryIndex = value; }

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Bit i set: objects on layer i are lit.</summary>
    public int CullingMask { get; set; } = -1;
    public LightShadows Shadows { get; set; } = LightShadows.Soft;
    /// <summary>How dark shadows are: 0 none, 1 only ambient light left.</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>The direction the light travels in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    public bool Lights(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    /// <summary>The light that casts shadows: the brightest enabled directional light, or null.</summary>
    public static Light? FindSun(World world)
    {
        var lights = RenderRegistry.Of(world).Lights;
        Light? best = null;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Directional) continue;
            if (best == null || l.Intensity > best.Intensity) best = l;
        }
        return best;
    }
}
