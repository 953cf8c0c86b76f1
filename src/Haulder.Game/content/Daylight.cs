using System.Numerics;

namespace Haulder.Game.Content;

/// <summary>
/// The daylight that the yards, the showrooms and the demo share: a cool sky over warm light from
/// the ground, and a low warm sun.
/// </summary>
public static class Daylight
{
    public static readonly Color Sky = new(0.62f, 0.82f, 0.98f);

    /// <summary>Sets the world's ambient light and sky; returns its settings for what a scene adds.</summary>
    public static RenderSettings Apply(World world)
    {
        var settings = RenderSettings.Of(world);
        settings.AmbientColor = new Color(0.5f, 0.54f, 0.64f);
        settings.AmbientGroundColor = new Color(0.44f, 0.4f, 0.36f);
        settings.SkyColor = Sky;
        return settings;
    }

    /// <summary>The sun, as a directional light in the current world.</summary>
    public static Light AddSun()
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50, 55, 0);
        return sun.AddComponent(new Light { Color = new Color(1f, 0.95f, 0.86f), Intensity = 0.8f });
    }

    /// <summary>A square, solid floor of <paramref name="size"/> metres tagged as ground, its top at height 0.</summary>
    public static GameObject AddFloor(float size, string meshName)
    {
        var ground = new GameObject("Ground") { Tag = "Ground", Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        var floor = new MeshBuilder { Color = new Color(0.38f, 0.39f, 0.45f) };
        floor.AddPlane(size, size, MeshBuilder.Pose(new Vector3(0, 0.5f, 0)));
        MeshRenderer.AddTo(ground, floor.Build(meshName), new Material(Color.White, meshName)).CastShadows = false;
        return ground;
    }
}
