/*
 * Gives the playable yard its picture, its input and its camera through three independent
 * components. The view walks the colliders once in Start, so the yard must be built by then, and
 * hangs a mesh under each solid collider's object, which then moves with it. Wheels are posed by
 * hand each frame instead. The controls turn keys and gamepad into the driver's throttle, steer
 * and brake, and the camera eases after the car; both do nothing while their target is missing or
 * destroyed.
 */
using System.Numerics;

namespace Haulder.Game.Content.TestYard;

/// <summary>
/// Gives the yard something to look at: every collider gets a mesh of its own shape and each
/// wheel a tyre drawn at the wheel's world pose, so what a person sees is what the physics feels.
/// </summary>
public sealed class TestYardView : Component
{
    /// <summary>
    /// Filled only in Start, so a wheel created later gets no tyre.
    /// </summary>
    private readonly List<(WheelCollider wheel, Transform visual)> _wheels = new();

    private static readonly Material Ground = new(new Color(0.56f, 0.8f, 0.38f), "YardGround");
    private static readonly Material Wall = new(new Color(0.93f, 0.88f, 0.78f), "YardWall");
    private static readonly Material Crate = new(new Color(0.92f, 0.55f, 0.2f), "YardCrate");
    private static readonly Material Ramp = new(new Color(0.45f, 0.47f, 0.55f), "YardRamp");
    private static readonly Material Body = new(new Color(0.95f, 0.3f, 0.25f), "YardCar");
    private static readonly Material Tyre = new(new Color(0.15f, 0.15f, 0.17f), "YardTyre");
    private static readonly Material Pad = new(new Color(0.35f, 0.65f, 0.95f, 0.55f), "YardPad");

    protected override void Start()
    {
        foreach (var collider in World.FindObjectsOfType<Collider>())
        {
            switch (collider)
            {
                case WheelCollider wheel:
                    var tyre = new GameObject("WheelView");
                    var b = new MeshBuilder();
                    // The cylinder's axis is local Y: lay it along the axle (X).
                    b.AddCylinder(wheel.Radius, 0.28f, 14, MeshBuilder.Pose(Vector3.Zero, MathUtil.FromEuler(0, 0, 90)));
                    MeshRenderer.AddTo(tyre, b.Build("Tyre"), Tyre);
                    // The tyre has no parent: LateUpdate writes its world pose straight from the
                    // wheel, which includes steering and spin.
                    _wheels.Add((wheel, tyre.Transform));
                    break;
                case BoxCollider box:
                    AddView(box.GameObject, MeshBuilder.Box(box.Size), box.Center, Pick(box));
                    break;
                case SphereCollider sphere:
                    AddView(sphere.GameObject, MeshBuilder.Sphere(sphere.Radius), sphere.Center, Crate);
                    break;
                case MeshCollider mesh:
                    AddView(mesh.GameObject, FlatMesh(mesh), Vector3.Zero, Ramp);
                    break;
            }
        }
        // Poses the tyres at once, so they do not wait at the world origin for the next
        // LateUpdate.
        LateUpdate();
    }

    /// <summary>The collider's triangles with their own corners, so each face is shaded flat.</summary>
    private static Mesh FlatMesh(MeshCollider collider)
    {
        // Corners are copied per triangle, so RecalculateNormals finds no shared vertex to smooth
        // across. The ramp's 6 vertices and 18 indices become 18 vertices indexed 0 to 17.
        var tris = collider.Triangles;
        var positions = new Vector3[tris.Count];
        var indices = new int[tris.Count];
        for (int i = 0; i < tris.Count; i++) { positions[i] = collider.Vertices[tris[i]]; indices[i] = i; }
        var mesh = new Mesh("RampView");
        mesh.SetData(positions, null, null, indices);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// The order of tests matters: a trigger is a pad whatever else it is, then anything with a
    /// rigidbody is a crate or the car. The last test reads the object's name, not its tag, so the
    /// kerb, tagged Ground but named Kerb, gets the wall material.
    /// </summary>
    private static Material Pick(BoxCollider box)
    {
        if (box.IsTrigger) return Pad;
        if (box.AttachedRigidbody != null) return box.CompareTag("Crate") ? Crate : Body;
        return box.GameObject.Name == "Ground" ? Ground : Wall;
    }

    private static void AddView(GameObject owner, Mesh mesh, Vector3 center, Material material)
    {
        var go = new GameObject(owner.Name + "View");
        go.Transform.SetParent(owner.Transform, false);
        go.Transform.LocalPosition = center;
        var renderer = MeshRenderer.AddTo(go, mesh, material);
        renderer.CastShadows = material != Ground && material != Pad;
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < _wheels.Count; i++)
        {
            var (wheel, visual) = _wheels[i];
            if (!wheel.IsAlive) continue;
            wheel.GetWorldPose(out var position, out var rotation);
            visual.SetPositionAndRotation(position, rotation);
        }
    }
}

/// <summary>Arrows or WASD, Space to brake, or a gamepad's left stick and triggers drive the test car.</summary>
public sealed class TestYardControls : Component
{
    public TestCarDriver? Driver;

    protected override void Update()
    {
        if (Driver == null || !Driver.IsAlive) return;
        float throttle = 0, steer = 0, brake = 0;
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W)) throttle = 1;
        // Assigned after the forward keys, so reverse wins when both are held; left and right add
        // up and cancel to 0 instead.
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S)) throttle = -1;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) steer -= 1;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) steer += 1;
        if (Input.GetKey(KeyCode.Space)) brake = 1;
        if (Input.IsGamepadConnected())
        {
            float stick = Input.GetGamepadAxis(GamepadAxis.LeftStickX);
            // Past its dead zone the stick replaces the keys' steering; within it the keys stand.
            // The triggers do likewise: right 0.8 and left 0.3 give a throttle of 0.5.
            if (MathF.Abs(stick) > 0.15f) steer = stick;
            float gas = Input.GetGamepadAxis(GamepadAxis.RightTrigger) - Input.GetGamepadAxis(GamepadAxis.LeftTrigger);
            if (MathF.Abs(gas) > 0.1f) throttle = gas;
            if (Input.GetGamepadButton(GamepadButton.A)) brake = 1;
        }
        // Written every frame, zeros included, so letting go of a key releases the control.
        Driver.Throttle = throttle;
        Driver.Steer = Math.Clamp(steer, -1f, 1f);
        Driver.Brake = brake;
    }
}

/// <summary>An orthographic camera that keeps the car in view from above and behind.</summary>
public sealed class TestYardCamera : Component
{
    public Transform? Target;
    /// <summary>
    /// Added in world axes, so the camera does not swing round when the car turns.
    /// </summary>
    public Vector3 Offset = new(0, 22, -20);
    /// <summary>
    /// SmoothDamp's speed, carried from one frame to the next; resetting it would make the motion
    /// jerk.
    /// </summary>
    private Vector3 _velocity;

    protected override void LateUpdate()
    {
        if (Target == null || !Target.GameObject.IsAlive) return;
        var wanted = Target.Position + Offset;
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, wanted, ref _velocity, 0.25f, Time.DeltaTime);
    }
}
