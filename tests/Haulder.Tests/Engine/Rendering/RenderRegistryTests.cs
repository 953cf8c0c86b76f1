/*
 * Checks that the render registry of a world always lists just the renderers, lights and particle
 * systems that are live now, and that the sun is picked from the enabled lights. Each test makes a
 * HeadlessHost first, since the objects made afterwards are looked up in that host's world.
 * Enabling, deactivating and destroying are then tried against the registry's lists.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void RenderersJoinWhenEnabled_AndLeaveWhenDisabledDeactivatedOrDestroyed()
    {
        var host = new HeadlessHost();
        var registry = RenderRegistry.Of(host.World);
        var mesh = MeshBuilder.Box(Vector3.One);
        var parent = new GameObject("Parent");
        var rs = new MeshRenderer[5];
        for (int i = 0; i < rs.Length; i++)
        {
            var go = new GameObject("R" + i);
            // R3 and R4 go under the parent, so one SetActive call on it removes and returns both
            // at once.
            if (i >= 3) go.Transform.SetParent(parent.Transform);
            rs[i] = MeshRenderer.AddTo(go, mesh, new Material());
        }
        Assert.Equal(5, registry.Renderers.Count);

        rs[0].Enabled = false;                 // from the front: the last one moves into its place
        parent.SetActive(false);               // takes two children with it
        GameObject.Destroy(rs[1].GameObject);  // leaves at the end of the frame
        // R0, R3 and R4 are gone by now, while R1 is still listed because its destruction waits
        // for Step. Both sides are sorted since removal may reorder the list.
        Assert.Equal(new[] { rs[2], rs[1] }.OrderBy(r => r.Name), registry.Renderers.OrderBy(r => r.Name));
        host.Step();
        Assert.Equal(new[] { rs[2] }, registry.Renderers);

        rs[0].Enabled = true;
        parent.SetActive(true);
        Assert.Equal(new[] { "R0", "R2", "R3", "R4" }, registry.Renderers.Select(r => r.Name).OrderBy(n => n));
        // Each can leave again cleanly (indices were kept right through the swaps).
        foreach (var r in registry.Renderers.ToArray()) r.Enabled = false;
        Assert.Empty(registry.Renderers);
    }

    [Fact]
    public void LightsAndParticleSystemsRegisterToo_AndTheSunIsTheBrightest()
    {
        var host = new HeadlessHost();
        var registry = RenderRegistry.Of(host.World);
        var dim = new GameObject("Dim").AddComponent<Light>();
        dim.Intensity = 0.3f;
        var bright = new GameObject("Bright").AddComponent<Light>();
        bright.Intensity = 1.2f;
        bright.Transform.Rotation = MathUtil.FromEuler(90, 0, 0);
        new GameObject("Fx").AddComponent<ParticleSystem>();

        Assert.Equal(2, registry.Lights.Count);
        Assert.Single(registry.ParticleSystems);
        Assert.Same(bright, Light.FindSun(host.World));
        Assert.True(Vector3.Distance(-Vector3.UnitY, bright.Direction) < 1e-5f); // pitched 90°: shines straight down
        bright.Enabled = false;
        Assert.Same(dim, Light.FindSun(host.World));
    }
}
