/*
 * Keeps a box's centre and size in object space and turns them into a physics shape, mass figures
 * and world bounds. BuildShapes makes the shape; UpdateShape applies the same size and placement
 * formulas to an existing one, so the two must change together. Setters store the value, then
 * report it through MarkShapeDirty, which does nothing while the collider is unregistered.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulder.Engine.Physics;

/// <summary>A box of <see cref="Size"/> metres around <see cref="Center"/> (object space, scaled by the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Max(Vector3.Abs(value), new Vector3(1e-3f)); MarkShapeDirty(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Floored again because scale can shrink a valid size: 1 at scale 0 becomes 0.001. Abs
        // keeps a mirrored size positive, while the centre below keeps the sign and so changes
        // sides.
        var size = Vector3.Max(_size * Vector3.Abs(scale), new Vector3(1e-3f));
        var offset = position + Vector3.Transform(_center * scale, rotation);
        output.Add(new ColliderShape(new BoxShape(size.ToJ()), offset.ToJ(), JitterMath.ToJMatrix(rotation), this));
    }

    internal override bool UpdateShape(ColliderShape shape, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (shape.OriginalShape is not BoxShape box) return false;
        box.Size = Vector3.Max(_size * Vector3.Abs(scale), new Vector3(1e-3f)).ToJ();
        shape.Translation = (position + Vector3.Transform(_center * scale, rotation)).ToJ();
        shape.Transformation = JitterMath.ToJMatrix(rotation);
        return true;
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 unitInertia)
    {
        var s = _size * Vector3.Abs(scale);
        volume = s.X * s.Y * s.Z;
        center = _center * scale;
        unitInertia = Matrix4x4.Identity;
        // Solid box per unit mass: size (1, 2, 3) gives M11 = (4 + 9) / 12, about 1.083.
        unitInertia.M11 = (s.Y * s.Y + s.Z * s.Z) / 12f;
        unitInertia.M22 = (s.X * s.X + s.Z * s.Z) / 12f;
        unitInertia.M33 = (s.X * s.X + s.Y * s.Y) / 12f;
    }

    internal override Bounds ComputeWorldBounds() => TransformBox(Transform, _center, _size * 0.5f);
}
