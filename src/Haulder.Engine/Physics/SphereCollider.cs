/*
 * Turns a local centre and radius into a physics sphere, its mass data and its world bounds, all
 * sized through WorldRadius so that they agree under any scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulder.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> metres around <see cref="Center"/>; the largest axis of the object's scale applies.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(1e-3f, MathF.Abs(value)); MarkShapeDirty(); }
    }

    /// <summary>
    /// Absolute values make a mirrored axis count by its size: scale (1, -3, 2) gives 3.
    /// </summary>
    internal static float MaxScale(Vector3 scale) => MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    /// <summary>
    /// Clamped again after scaling, since a zero scale would otherwise leave a sphere without
    /// volume.
    /// </summary>
    internal float WorldRadius(Vector3 scale) => MathF.Max(1e-3f, _radius * MaxScale(scale));

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var offset = position + Vector3.Transform(_center * scale, rotation);
        output.Add(new ColliderShape(new SphereShape(WorldRadius(scale)), offset.ToJ(), JitterMath.ToJMatrix(rotation), this));
    }

    /// <summary>
    /// Changes the existing sphere in place, or returns false with nothing touched when the shape
    /// is of another kind. The placement must match BuildShapes.
    /// </summary>
    internal override bool UpdateShape(ColliderShape shape, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (shape.OriginalShape is not SphereShape sphere) return false;
        sphere.Radius = WorldRadius(scale);
        shape.Translation = (position + Vector3.Transform(_center * scale, rotation)).ToJ();
        shape.Transformation = JitterMath.ToJMatrix(rotation);
        return true;
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 unitInertia)
    {
        float r = WorldRadius(scale);
        volume = 4f / 3f * MathF.PI * r * r * r;
        center = _center * scale;
        // Solid sphere about its centre, 2/5 r² per unit mass: r = 0.5 gives 0.1.
        unitInertia = Matrix4x4.Identity * (0.4f * r * r);
        unitInertia.M44 = 1;
    }

    internal override Bounds ComputeWorldBounds()
    {
        // Turning a sphere leaves its box unchanged, so rotation matters only through the centre.
        float r = WorldRadius(Transform.LossyScale);
        return new Bounds(Transform.TransformPoint(_center), new Vector3(2 * r));
    }
}
