/*
 * Describes a capsule by centre, radius, full height and axis, and derives its physics shape, mass
 * figures and world bounds. WorldSize resolves scale into a final radius and height for
 * BuildShapes, UpdateShape and MassProperties, so simulated shape and mass agree.
 * ComputeWorldBounds instead starts from the unscaled fields and leaves scaling to TransformBox.
 * Setters pass changes on through MarkShapeDirty.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulder.Engine.Physics;

/// <summary>Axis of a capsule in its object's space.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: <see cref="Height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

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

    public float Height
    {
        get => _height;
        // May be stored below twice the radius; WorldSize raises it on use, so Radius and Height
        // can be set in either order.
        set { _height = MathF.Max(0, value); MarkShapeDirty(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { _direction = value; MarkShapeDirty(); }
    }

    /// <summary>Turns the library's Y-axis capsule onto the chosen axis.</summary>
    internal Quaternion AxisRotation => _direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// The axis scale stretches the height, and the larger of the other two scales the radius,
    /// which keeps the section round. Height never drops below 2 * radius, so the straight part is
    /// never negative. With the defaults and scale (1, 1, 3), radius is 1.5 and height max(3, 2) =
    /// 3, leaving a sphere.
    /// </summary>
    internal void WorldSize(Vector3 scale, out float radius, out float height)
    {
        var s = Vector3.Abs(scale);
        float axis, side;
        switch (_direction)
        {
            case CapsuleDirection.X: axis = s.X; side = MathF.Max(s.Y, s.Z); break;
            case CapsuleDirection.Z: axis = s.Z; side = MathF.Max(s.X, s.Y); break;
            default: axis = s.Y; side = MathF.Max(s.X, s.Z); break;
        }
        radius = MathF.Max(1e-3f, _radius * side);
        height = MathF.Max(2 * radius, _height * axis);
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        WorldSize(scale, out float r, out float h);
        var offset = position + Vector3.Transform(_center * scale, rotation);
        // The right-hand factor applies first: the capsule is turned onto its axis, then by the
        // object's rotation. The centre offset is already in object space, so it takes only the
        // object's rotation.
        var rot = rotation * AxisRotation;
        // The library's length excludes the caps: the default radius 0.5 and height 2 give 1.
        output.Add(new ColliderShape(new CapsuleShape(r, h - 2 * r), offset.ToJ(), JitterMath.ToJMatrix(rot), this));
    }

    internal override bool UpdateShape(ColliderShape shape, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (shape.OriginalShape is not CapsuleShape capsule) return false;
        WorldSize(scale, out float r, out float h);
        capsule.Radius = r;
        capsule.Length = h - 2 * r;
        shape.Translation = (position + Vector3.Transform(_center * scale, rotation)).ToJ();
        shape.Transformation = JitterMath.ToJMatrix(rotation * AxisRotation);
        return true;
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 unitInertia)
    {
        WorldSize(scale, out float r, out float h);
        float cyl = h - 2 * r;
        volume = MathF.PI * r * r * cyl + 4f / 3f * MathF.PI * r * r * r;
        center = _center * scale;
        // Close enough for a capsule: a solid cylinder of the full height.
        float along = 0.5f * r * r;
        // At radius 0.5 and height 2, across is (0.75 + 4) / 12, about 0.396, against 0.125 along
        // the axis.
        float across = (3 * r * r + h * h) / 12f;
        var d = new Vector3(across);
        switch (_direction)
        {
            case CapsuleDirection.X: d.X = along; break;
            case CapsuleDirection.Z: d.Z = along; break;
            default: d.Y = along; break;
        }
        unitInertia = Matrix4x4.CreateScale(d);
    }

    internal override Bounds ComputeWorldBounds()
    {
        // Left unscaled, since TransformBox multiplies by the object's world scale.
        var half = new Vector3(_radius);
        switch (_direction)
        {
            case CapsuleDirection.X: half.X = MathF.Max(_radius, _height * 0.5f); break;
            case CapsuleDirection.Z: half.Z = MathF.Max(_radius, _height * 0.5f); break;
            default: half.Y = MathF.Max(_radius, _height * 0.5f); break;
        }
        return TransformBox(Transform, _center, half);
    }
}
