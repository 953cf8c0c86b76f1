using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulder.Engine.Physics;

/// <summary>A physics shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed in its body's frame, owned by one collider.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider owner)
        : base(inner, translation, rotation) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(TriangleMesh mesh, int index, Collider owner) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}
