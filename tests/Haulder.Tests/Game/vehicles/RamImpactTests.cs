using System.Numerics;

namespace Haulder.Tests.Game.Vehicles;

/// <summary>A patrol car ramming the hatchback: the impact value the hatchback reads is the whole hit.</summary>
public class RamImpactTests
{
    /// <summary>The police contacts the car hears, read as its controller reads them.</summary>
    private sealed class RamLog : Component
    {
        public readonly List<float> Enters = new();
        public int StaysBeforeEnter;

        protected override void OnCollisionEnter(Collision c)
        {
            if (c.GameObject.CompareTag("Cop")) Enters.Add(c.Impulse.Length() * Time.FixedDeltaTime);
        }

        protected override void OnCollisionStay(Collision c)
        {
            if (c.GameObject.CompareTag("Cop") && Enters.Count == 0) StaysBeforeEnter++;
        }
    }

    /// <summary>
    /// The police car comes in 10 degrees off square, so it strikes with a corner and its tail swings
    /// in a few steps later: the solver splits the hit. Head-on both cars drive at half the closing
    /// speed; from behind the hatchback drives at 6 m/s; from the side it stands. Both roll freely.
    /// </summary>
    [Theory]
    [InlineData("head", 10f)]
    [InlineData("head", 15f)]
    [InlineData("side", 10f)]
    [InlineData("side", 15f)]
    [InlineData("rear", 10f)]
    [InlineData("rear", 15f)]
    public void ARam_ReadsTheMomentumItGaveTheCar_Once(string from, float closing)
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground(600);
        var player = CarTemplates.Spawn("Hatchback", new Vector3(0, 0.02f, 0), Quaternion.Identity, withAudioListener: false);
        var body = player.GetComponent<Rigidbody>()!;
        var log = player.AddComponent(new RamLog());

        var size = CarTemplates.Hatchback.BodySize;
        var (aim, yaw, playerSpeed, copSpeed) = from switch
        {
            "head" => (new Vector3(0, 0, size.Z / 2), 190f, closing / 2, closing / 2),
            "rear" => (new Vector3(0, 0, -size.Z / 2), 10f, 6f, 6f + closing),
            _ => (new Vector3(size.X / 2, 0, 0), -80f, 0f, closing),
        };
        var rotation = MathUtil.FromEuler(0, yaw, 0);
        var heading = Vector3.Transform(Vector3.UnitZ, rotation);
        var approach = Vector3.Normalize(heading * copSpeed - Vector3.UnitZ * playerSpeed);
        // The police car's nose 1.5 m short of the aim point, along the way the two close in.
        var start = aim - approach * 1.5f - heading * (PoliceTemplates.Patrol.Body.BodySize.Z / 2) + new Vector3(0, 0.02f, 0);
        var cop = PoliceTemplates.Get(PoliceTemplates.Patrol).Instantiate(start, rotation);
        cop.GetComponent<AutoDriver>()!.Enabled = false;
        var copBody = cop.GetComponent<Rigidbody>()!;
        foreach (var w in player.GetComponentsInChildren<WheelCollider>().Concat(cop.GetComponentsInChildren<WheelCollider>()))
            w.MotorTorque = w.BrakeTorque = 0;
        world.Seconds(0.6f); // settle on the springs

        body.Velocity = Vector3.UnitZ * playerSpeed;
        copBody.Velocity = heading * copSpeed;
        // m·Δv: the car's momentum change from before the touch, at its largest within 0.12 s of it.
        Vector3 before = Vector3.Zero;
        int touched = -1;
        float exchanged = 0;
        for (int i = 0; i < 50; i++)
        {
            var v = body.Velocity;
            world.Steps(1);
            if (touched < 0 && (body.Velocity - v).Length() > 0.2f) { touched = i; before = v; }
            if (touched >= 0 && i - touched < 6) exchanged = MathF.Max(exchanged, body.Mass * (body.Velocity - before).Length());
        }

        Assert.True(touched >= 0, "no ram");
        float expected = exchanged * Time.FixedDeltaTime;
        var hit = Assert.Single(log.Enters);
        Assert.Equal(0, log.StaysBeforeEnter);
        // The tyres hold the struck car back a little, so its own Δv is a shade under the hit it took;
        // a hit split over steps would read half or less.
        Assert.True(MathF.Abs(hit - expected) <= 0.2f * expected, $"{from} at {closing} m/s reads {hit:F0}, m·Δv × step is {expected:F0}");
    }
}
