/*
 * Loads the physics with a walled grid of blocks and a fleet of self-driving cars, and times fixed
 * steps. Run reads the options, creates the world, has Build fill it, and steps it through a
 * warm-up and then a measured stretch. Build gives each car a SensorDriver, which sets the car's
 * throttle and steering in every fixed step from its sensor rays. Run reads those same drivers
 * afterwards to report whether the cars really kept moving, since sleeping or overturned cars
 * would make the load lighter than it looks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Haulder.Bench;

/// <summary>
/// A city of about 200 block buildings with 31 cars driving its streets, each on four ray-cast wheels
/// and sensing ahead with five rays per step as the AI driver does. Reports physics steps per second
/// and bytes allocated per step once warm.
/// </summary>
public sealed class PhysicsScenario : IBenchScenario
{
    public string Name => "physics";
    public string Description => "city block grid, 31 cars with wheels and sensor rays: steps/s, bytes/step";

    private const int Grid = 14;          // 14 × 14 = 196 blocks
    private const float Block = 12f;      // block footprint, m
    private const float Street = 10f;     // street width, m
    private const int Cars = 31;

    /// <summary>Full throttle on <see cref="SensorRays"/>, backing off for a while when stuck.</summary>
    private sealed class SensorDriver : Component
    {
        /// <summary>
        /// The side the car prefers, 1 or -1; it flips each time the car gets stuck.
        /// </summary>
        public float Side = 1;
        public int Rays;
        private TestCarDriver _car = null!;
        private Rigidbody _body = null!;
        /// <summary>
        /// Both are in seconds: how long the car has been nearly still, and how much of the current
        /// reversing is left.
        /// </summary>
        private float _stuck, _reversing;

        /// <summary>
        /// The test car driver and the body must already be on the object, which is why Build adds
        /// this component after instantiating the template.
        /// </summary>
        protected override void Awake()
        {
            _car = GetComponent<TestCarDriver>()!;
            _body = GetComponent<Rigidbody>()!;
        }

        protected override void FixedUpdate()
        {
            float dt = Time.FixedDeltaTime;
            var t = Transform;
            float dir = _reversing > 0 ? -1f : 1f;
            // Called before the reversing check, so sensing goes on while the car backs off, with
            // the direction turned round; the steering it returns is then unused, but Rays still
            // counts.
            float steer = SensorRays.Steer(t, dir, 0.6f, 2.2f, 0.9f, 6f, Side, ref Rays);

            if (_reversing > 0)
            {
                _reversing -= dt;
                _car.Throttle = -1;
                _car.Steer = -Side;
                return;
            }
            // The limit is on the squared speed, so 0.25 means slower than 0.5 m/s. One faster
            // step sets the count back to zero.
            if (_body.Velocity.LengthSquared() < 0.25f) _stuck += dt; else _stuck = 0;
            // After half a second stuck, the next steps reverse for 1.2 s with the wheels at
            // -Side, using the flipped value: a car with Side 1 changes to -1 and backs off
            // steering 1. This step itself still drives forward.
            if (_stuck > 0.5f) { _reversing = 1.2f; _stuck = 0; Side = -Side; }
            _car.Throttle = 1;
            _car.Steer = Math.Clamp(steer, -1, 1);
        }
    }

    public void Run(string[] args)
    {
        int steps = 5000, warm = 2000; // warm-up covers JIT tiering and the pools' growth
        bool multi = false;
        for (int i = 0; i < args.Length; i++)
        {
            // The increment inside the index skips the value just read. A flag with nothing after
            // it is ignored, while a value that isn't a whole number throws.
            if (args[i] == "--steps" && i + 1 < args.Length) steps = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--warm" && i + 1 < args.Length) warm = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--mt") multi = true;
        }

        var world = new World();
        var physics = PhysicsWorld.For(world);
        physics.MultiThreaded = multi;
        var drivers = Build();
        float dt = world.Time.FixedDeltaTime;

        for (int i = 0; i < warm; i++)
        {
            world.Step(dt);
        }

        // Counts allocations on this thread only; with --mt, whatever pool threads allocate is not
        // in the figure.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int gcs = GC.CollectionCount(0) - gc0;

        int moving = 0, asleep = 0, upright = 0;
        long rays = 0;
        float speed = 0;
        foreach (var d in drivers)
        {
            var rb = d.GetComponent<Rigidbody>()!;
            float v = rb.Velocity.Length();
            speed += v;
            if (v > 1f) moving++;
            if (rb.IsSleeping) asleep++;
            // An up vector with Y above 0.7 means a tilt of less than about 45 degrees.
            if (d.Transform.Up.Y > 0.7f) upright++;
            rays += d.Rays;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "bodies {0}, colliders {1}, cars {2}, threads {3}", physics.BodyCount, physics.ColliderCount, Cars, multi ? "library pool" : "one"));
        Console.WriteLine(string.Format(inv, "steps {0} after {1} warm-up: {2:F0} steps/s ({3:F3} ms/step)", steps, warm, steps / sw.Elapsed.TotalSeconds, sw.Elapsed.TotalMilliseconds / steps));
        Console.WriteLine(string.Format(inv, "allocated {0:F1} bytes/step ({1} bytes in all), gen-0 collections {2}", (double)bytes / steps, bytes, gcs));
        // Rays have been counted since the cars were created, so they are divided by the warm-up
        // and measured steps together. The other figures are a snapshot after the last step.
        Console.WriteLine(string.Format(inv, "cars moving {0}, asleep {1}, upright {2}, mean speed {3:F2} m/s, sensor rays {4:F1} per car per step",
            moving, asleep, upright, speed / Cars, (double)rays / Cars / (steps + warm)));
    }

    private static List<SensorDriver> Build()
    {
        // One block plus one street is 22 m, so the 14 × 14 grid reaches from -154 to 154 on both
        // axes.
        float pitch = Block + Street;
        float half = Grid * pitch / 2f;
        var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        // The box is 1 m thick and centred at -0.5, which puts its top at height 0, where the
        // blocks and walls stand.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(2 * half + 40, 1, 2 * half + 40) });

        // A wall round the city keeps the cars in its streets.
        float span = 2 * half + 2;
        for (int side = 0; side < 4; side++)
        {
            var w = new GameObject($"CityWall_{side}") { Layer = GameLayers.Obstacle };
            bool alongX = side < 2;
            // Sides 0 and 1 run along X, 2 and 3 along Z, with even ones on the positive edge. A
            // centre at 154.5 and a thickness of 1 m put the inner face exactly at 154.
            float at = side % 2 == 0 ? half + 0.5f : -half - 0.5f;
            w.Transform.Position = alongX ? new Vector3(0, 2f, at) : new Vector3(at, 2f, 0);
            w.AddComponent(new BoxCollider { Size = alongX ? new Vector3(span, 4f, 1f) : new Vector3(1f, 4f, span) });
        }

        for (int x = 0; x < Grid; x++)
        for (int z = 0; z < Grid; z++)
        {
            var b = new GameObject($"Block_{x}_{z}") { Layer = GameLayers.Obstacle };
            // Each cell has its street on the low side and its block on the high side. Block 0 is
            // centred at -138 and spans -144 to -132; block 13 is centred at 148 and ends at 154,
            // against the wall.
            b.Transform.Position = new Vector3(-half + Street + x * pitch + Block / 2, 3f, -half + Street + z * pitch + Block / 2);
            b.AddComponent(new BoxCollider { Size = new Vector3(Block, 6f, Block) });
        }

        var drivers = new List<SensorDriver>();
        for (int i = 0; i < Cars; i++)
        {
            // Cars along the east-west streets, alternating directions.
            int lane = i % Grid;
            // The middle of the street below the lane's row of blocks: -149 for lane 0, between
            // the wall at -154 and the blocks at -144.
            float z = -half + Street / 2 + lane * pitch;
            // Cars sharing a lane start 60 m apart, and each lane is shifted 7 m from the one
            // before. Car 0 starts at -134, car 14 in the same lane at -74, and car 30 in lane 2
            // at 0.
            float x = -half + 20f + (i / Grid) * 60f + lane * 7f;
            // Because Grid is even, cars in the same lane have the same parity and so set off in
            // the same direction; neighbouring lanes run opposite ways. An odd Grid would start
            // some of them head-on.
            float yaw = i % 2 == 0 ? 90f : -90f;
            var car = TestCarTemplate.Template.Instantiate(new Vector3(x, 0.02f, z), MathUtil.FromEuler(0, yaw, 0));
            car.Layer = GameLayers.Cop;
            car.Tag = "Cop";
            drivers.Add(car.AddComponent(new SensorDriver { Side = i % 3 == 0 ? -1 : 1 }));
        }
        return drivers;
    }
}
