using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulder.Engine.Physics;

/// <summary>A physics shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal static class ColliderShapes
{
    /// <summary>
    /// The collider a tree entry was made for, or null. Tested against the two sealed shape
    /// classes: a type test on the interface searches the object's interface map, and this runs
    /// for every leaf a ray reaches and every broadphase pair, every step.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Collider? OwnerOf(object? proxy) =>
        proxy is ColliderShape c ? c.Owner : proxy is MeshTriangleShape m ? m.Owner : null;
}

/// <summary>A primitive placed in its body's frame, owned by one collider.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider owner)
        : base(inner, translation, rotation) => Owner = owner;

    public Collider Owner { get; }

    /// <summary>
    /// The ray in the inner shape's frame, against the inner shape's own test: exact slabs for a box,
    /// exact for a sphere. The library's wrapper would run the generic support-map test on every ray.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var rotation = Transformation;
        JVector.TransposedTransform(origin - Translation, rotation, out var o);
        JVector.TransposedTransform(direction, rotation, out var d);
        bool hit = OriginalShape.LocalRayCast(o, d, out var n, out lambda);
        JVector.Transform(n, rotation, out normal);
        return hit;
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(TriangleMesh mesh, int index, Collider owner) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}
