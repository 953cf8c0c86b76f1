/*
 * Runs particle systems in a headless world and checks their counts, ages and positions after a
 * known stretch of time. Make builds a host and a configured system, and the tests then advance
 * the host or call Emit directly. Counts follow from rate, lifetime, bursts and cap, with a margin
 * of a particle or so where emission is continuous. The last test also follows the particle
 * buffers, which are pooled by length and shared between worlds.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The object stays inactive until setup has run, so the system first wakes with its final
    /// settings. The seed is set before setup, which lets a test replace it.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem> setup)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Seed = 42;
        setup(ps);
        go.SetActive(true);
        return (host, ps);
    }

    [Fact]
    public void LiveCount_RisesToRateTimesLifetime_AndHoldsThere()
    {
        // Births and deaths balance at 20 × 1.5 = 30 particles, reached after 1.5 s; at 0.5 s
        // there are about 10. The cap of 500 is far off, so it plays no part.
        var (host, ps) = Make(p => { p.EmissionRate = 20; p.StartLifetimeMin = p.StartLifetimeMax = 1.5f; p.MaxParticles = 500; });
        host.RunSeconds(0.5f);
        Assert.InRange(ps.ParticleCount, 9, 11);
        host.RunSeconds(2.5f);
        Assert.InRange(ps.ParticleCount, 29, 31);
        host.RunSeconds(2f);
        Assert.InRange(ps.ParticleCount, 29, 31);
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.Age, 0f, 1.5f));
    }

    [Fact]
    public void TimeScaleZero_FreezesParticles_AndRealTimeDoesNotAgeThem()
    {
        var (host, ps) = Make(p => { p.EmissionRate = 30; p.StartLifetimeMin = p.StartLifetimeMax = 1f; p.StartSpeedMin = p.StartSpeedMax = 2f; });
        host.RunSeconds(0.5f);
        int count = ps.ParticleCount;
        var before = ps.Particles.ToArray();
        Assert.True(count > 0);

        host.World.Time.TimeScale = 0;
        // The host still steps through three seconds here, three times the particles' lifetime, so
        // any ageing by real time would show.
        host.RunSeconds(3f);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(before, ps.Particles.ToArray());

        host.World.Time.TimeScale = 1;
        // Longer than the 1 s lifetime, so no particle from before the pause can be left.
        host.RunSeconds(1.2f);
        // Game time runs again: the frozen ones have died, newer ones took their place.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < 1f));
        Assert.InRange(ps.ParticleCount, 28, 31);
    }

    [Fact]
    public void BurstOfAOneShotSystem_LivesOutAndStops()
    {
        var (host, ps) = Make(p =>
        {
            p.Looping = false; p.Duration = 0.2f; p.EmissionRate = 0;
            // The second burst fires at 0.1 s, inside the 0.2 s duration, and its particles live
            // until about 0.6 s.
            p.Bursts = new[] { new ParticleBurst(0f, 25), new ParticleBurst(0.1f, 5) };
            p.StartLifetimeMin = p.StartLifetimeMax = 0.5f;
        });
        // A single step is enough for the burst at time 0.
        host.Step();
        Assert.Equal(25, ps.ParticleCount);
        host.RunSeconds(0.25f);
        Assert.Equal(30, ps.ParticleCount);
        // Emission ends with the duration, but the system counts as playing until its last
        // particle has died.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        host.RunSeconds(0.4f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void LoopingBursts_RepeatEveryCycle_AndTheCapHolds()
    {
        var (host, ps) = Make(p =>
        {
            p.Duration = 1f; p.EmissionRate = 0; p.MaxParticles = 12;
            p.Bursts = new[] { new ParticleBurst(0.5f, 5) };
            // Ten seconds outlasts the test, so the count only grows and shows the bursts at 0.5,
            // 1.5 and 2.5 s.
            p.StartLifetimeMin = p.StartLifetimeMax = 10f;
        });
        host.RunSeconds(0.4f);
        Assert.Equal(0, ps.ParticleCount);
        host.RunSeconds(0.2f);
        Assert.Equal(5, ps.ParticleCount);
        host.RunSeconds(1f);
        Assert.Equal(10, ps.ParticleCount);
        host.RunSeconds(1f);
        // The third burst would make 15; it is cut to the 2 that still fit, not refused as a
        // whole.
        Assert.Equal(12, ps.ParticleCount); // capped
        ps.Emit(100);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void StopEndsEmission_ClearEmpties_EmitWorksWhenStopped()
    {
        var (host, ps) = Make(p => { p.EmissionRate = 50; p.StartLifetimeMin = p.StartLifetimeMax = 0.3f; });
        host.RunSeconds(0.2f);
        // Stop leaves living particles alone. They run out within their 0.3 s lifetime, which the
        // 0.35 s below covers.
        ps.Stop();
        int left = ps.ParticleCount;
        Assert.True(left > 0);
        host.RunSeconds(0.35f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        // Emit adds particles at once, without a step and without Play.
        ps.Emit(4);
        Assert.Equal(4, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        host.RunSeconds(0.1f);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void OverLifeCurves_GravityAndDirection_ShapeEachParticle()
    {
        var (host, ps) = Make(p =>
        {
            p.EmissionRate = 0; p.PlayOnAwake = false;
            p.StartLifetimeMin = p.StartLifetimeMax = 1f;
            p.StartSpeedMin = p.StartSpeedMax = 4f; p.SpreadAngle = 0f; p.Direction = Vector3.UnitZ;
            p.StartSizeMin = p.StartSizeMax = 2f;
            p.StartColor = new Color(1, 1, 1, 1);
            p.SizeOverLifetime = Curve.Linear(1f, 3f);
            p.ColorOverLifetime = Gradient.FromTo(Color.White, new Color(1, 0, 0, 0));
            p.GravityModifier = 1f;
        });
        ps.Transform.Position = new Vector3(0, 10, 0);
        // The pose has to be set before Emit, since a particle takes its starting place and
        // direction from it.
        ps.Transform.Rotation = MathUtil.FromEuler(0, 90, 0); // local +Z is world +X
        ps.Emit(1);
        host.RunSeconds(0.5f);
        var p = ps.Particles[0];
        // At half its life the size curve gives 2, times the start size 2. Alpha and green are
        // likewise halfway from 1 to 0.
        Assert.Equal(4f, p.Size, 2);
        Assert.Equal(0.5f, p.Color.A, 2);
        Assert.Equal(0.5f, p.Color.G, 2);
        // Speed 4 for 0.5 s covers 2 units. Falling more than 1 unit in that time takes an
        // acceleration of about 8 or more.
        Assert.True(p.Position.X > 1.9f && MathF.Abs(p.Position.Z) < 1e-3f, $"moved along +X: {p.Position}");
        Assert.True(p.Position.Y < 10f - 1f, $"fell under gravity: {p.Position}");
    }

    /// <summary>A ring emitter starts its particles on the circle round its own up axis, tilted with it, in either space.</summary>
    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void ARingEmitter_StartsEveryParticleOnItsCircle(ParticleSimulationSpace space)
    {
        var (_, ps) = Make(p =>
        {
            p.EmissionRate = 0; p.PlayOnAwake = false; p.ShapeRadius = 3f; p.EmitFromRing = true; p.SimulationSpace = space;
        });
        ps.Transform.Position = new Vector3(5, 1, 0);
        ps.Transform.Rotation = MathUtil.FromEuler(0, 0, 90); // its up axis lies along the world's X
        ps.Emit(40);
        foreach (var p in ps.Particles.ToArray())
        {
            // No step has run, so these are starting positions. ToWorld brings both spaces to the
            // same terms, and with the up axis along x the circle lies in the plane where the x
            // offset is 0.
            var offset = ps.ToWorld(p.Position) - ps.Transform.Position;
            Assert.Equal(3f, offset.Length(), 3);
            Assert.Equal(0f, offset.X, 3);
        }
    }

    [Theory]
    [InlineData(9u)]   // a seed of its own
    [InlineData(0u)]   // one the world picks: the same for the same system in every world made afresh
    public void SameSeed_SameParticles(uint seed)
    {
        // Each call makes a new host. Random speed and spread make the positions depend on the
        // seed, and comparing the arrays also compares the number of particles.
        Vector3[] Run()
        {
            var (host, ps) = Make(p => { p.EmissionRate = 40; p.SpreadAngle = 60; p.StartSpeedMin = 1; p.StartSpeedMax = 3; p.Seed = seed; });
            host.RunSeconds(0.5f);
            return ps.Particles.ToArray().Select(x => x.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    // A length no other test uses, so the buffers waiting are this test's own.
    private const int OddLength = 137;

    [Fact]
    public void ASleepingSystem_GivesItsBufferToTheNextOne_WhichShowsNoneOfItsParticles()
    {
        var (host, a) = Make(p => { p.MaxParticles = OddLength; p.Looping = false; p.Duration = 0.1f; p.EmissionRate = 0; p.Bursts = new[] { new ParticleBurst(0f, 20) }; p.StartLifetimeMin = p.StartLifetimeMax = 0.3f; });
        host.RunSeconds(0.1f);
        Assert.Equal(20, a.ParticleCount);
        // The pool is static and may already hold buffers, so later checks compare with this
        // count.
        int waiting = ParticleBuffers.Waiting(OddLength);

        // Disabled with particles alive, it keeps them for when it comes back.
        a.GameObject.SetActive(false);
        Assert.Equal(waiting, ParticleBuffers.Waiting(OddLength));
        a.GameObject.SetActive(true);
        host.RunSeconds(0.5f);
        Assert.Equal(0, a.ParticleCount);
        a.GameObject.SetActive(false);
        // With no particle left to keep, the disabled system hands its buffer back.
        Assert.Equal(waiting + 1, ParticleBuffers.Waiting(OddLength));

        // This system lives in another host's world and still takes the waiting buffer.
        var (_, b) = Make(p => { p.MaxParticles = OddLength; p.EmissionRate = 0; p.PlayOnAwake = false; });
        b.Emit(3);
        Assert.Equal(waiting, ParticleBuffers.Waiting(OddLength));
        Assert.Equal(3, b.ParticleCount);
        // Age 0 shows that the slots were started afresh and hold nothing of the first system's
        // particles.
        Assert.All(b.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
        // Destroying returns the buffer even with three particles alive, unlike disabling.
        GameObject.DestroyImmediate(b.GameObject);
        Assert.Equal(waiting + 1, ParticleBuffers.Waiting(OddLength));
    }
}
