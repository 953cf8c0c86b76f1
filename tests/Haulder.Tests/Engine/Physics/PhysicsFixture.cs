/*
 * Builds the worlds and objects the physics tests share and advances time in fixed steps. No
 * builder takes a world, so a test calls NewWorld before it builds anything. Seconds turns a time
 * into a count for Steps, which calls World.Step with the same length each time.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.PhysicsEngine;

/// <summary>Small builders for physics tests: a fresh world, ground, boxes, and stepping by physics steps.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static World NewWorld()
    {
        var world = new World();
        PhysicsWorld.For(world);
        return world;
    }

    public static void Steps(this World world, int count)
    {
        for (int i = 0; i < count; i++) world.Step(Step);
    }

    /// <summary>
    /// Rounded because a float quotient such as 1.2 / 0.02 may fall just short of 60, and a bare
    /// cast would then lose a step.
    /// </summary>
    public static void Seconds(this World world, float seconds) => world.Steps((int)MathF.Round(seconds / Step));

    public static GameObject Ground(float size = 200f, string tag = "Ground")
    {
        var go = new GameObject("Ground") { Tag = tag, Layer = GameLayers.Ground };
        // Half the 1 m thickness below zero puts the top face at y = 0.
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return go;
    }

    public static GameObject StaticBox(string name, Vector3 position, Vector3 size, string tag = "Untagged", int layer = 0)
    {
        var go = new GameObject(name) { Tag = tag, Layer = layer };
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size });
        return go;
    }

    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass, string tag = "Untagged", int layer = 0)
    {
        var go = new GameObject(name) { Tag = tag, Layer = layer };
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size });
        return go.AddComponent(new Rigidbody { Mass = mass });
    }
}
