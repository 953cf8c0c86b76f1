/*
 * Checks the geometry that MeshBuilder produces and the rules Mesh keeps when its data changes.
 * ConvexShapes feeds one theory that tests winding, normals and size for each shape. The other
 * tests combine shapes into coloured sub-meshes, edit and replace mesh data, and follow a
 * renderer's bounds through its transform.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each row holds a name, the mesh, a point inside the solid and the expected size. A negative
    /// size means the size is not checked, as for the odd cylinder, whose corners do not lie
    /// opposite each other.
    /// </summary>
    public static IEnumerable<object[]> ConvexShapes()
    {
        var size = new Vector3(2, 1, 3);
        yield return new object[] { "box", MeshBuilder.Box(size), Vector3.Zero, size };
        yield return new object[] { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 8), Vector3.Zero, new Vector3(1, 2, 1) };
        yield return new object[] { "odd cylinder", MeshBuilder.Cylinder(0.5f, 2f, 7), Vector3.Zero, new Vector3(-1, -1, -1) };
        yield return new object[] { "smooth cylinder", MeshBuilder.Cylinder(1f, 0.3f, 16, smooth: true), Vector3.Zero, new Vector3(2, 0.3f, 2) };
        yield return new object[] { "sphere", MeshBuilder.Sphere(1.5f, 8, 6), Vector3.Zero, new Vector3(3, 3, 3) };
        // The wedge's solid centre: a third of the way up and back from the middle.
        yield return new object[] { "wedge", MeshBuilder.Wedge(size), new Vector3(0, -size.Y / 6, size.Z / 6), size };
        var b = new MeshBuilder();
        // The scale of -1 on z mirrors the box, which would turn its triangles inside out unless
        // their winding is reversed.
        b.AddBox(Vector3.One, MeshBuilder.Pose(new Vector3(5, 0, 0), MathUtil.FromEuler(30, 40, 0), new Vector3(1, 2, -1)));
        yield return new object[] { "mirrored box", b.Build(), new Vector3(5, 0, 0), new Vector3(-1, -1, -1) }; // size not checked
    }

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void EveryTriangleFacesOutwards_AndItsNormalsAgree(string shape, Mesh mesh, Vector3 inside, Vector3 expectedSize)
    {
        Assert.True(mesh.TriangleCount > 0, shape);
        var v = mesh.Vertices; var n = mesh.Normals; var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            // The cross product follows the winding order. In a convex solid an inner point lies
            // behind the plane of each face, so a positive dot product means the face looks
            // outwards; a triangle without area gives zero and fails too.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, centroid - inside) > 0, $"{shape}: triangle {t / 3} faces inwards");
            // Only the side is compared, not the exact direction, because smooth normals lean away
            // from their face.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(n[idx[t + k]], face) > 0, $"{shape}: normal of triangle {t / 3} disagrees with its face");
        }
        if (expectedSize.X > 0)
            Assert.True(Vector3.Distance(expectedSize, mesh.Bounds.Size) < 1e-4f, $"{shape}: size {mesh.Bounds.Size}");
    }

    [Fact]
    public void Combining_PlacesAndColoursEachShape_AndSubMeshesSplitTheTriangles()
    {
        var wheel = MeshBuilder.Cylinder(0.4f, 0.3f, 10);
        // The colour applies to shapes added after it is set, so it has to change between the body
        // and the wheels.
        var b = new MeshBuilder { Color = Color.Red };
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4));
        b.NextSubMesh();
        b.Color = Color.Black;
        foreach (var x in new[] { -1f, 1f })
            b.AddMesh(wheel, MeshBuilder.Pose(new Vector3(x, 0.4f, 1.5f), MathUtil.FromEuler(0, 0, 90)));
        var car = b.Build("Car");

        Assert.Equal(2, car.SubMeshCount);
        // A box is 12 triangles, hence 36 indices from the start of the buffer.
        Assert.Equal((0, 36), car.GetSubMesh(0));
        Assert.Equal(wheel.Indices.Length * 2, car.GetSubMesh(1).Count);
        Assert.Equal(new Color32(255, 0, 0), car.Colors![0]);
        Assert.Equal(new Color32(0, 0, 0), car.Colors[^1]);
        // Wheels turned on their side stick out to x = ±1.15 and reach the ground.
        Assert.True(MathF.Abs(car.Bounds.Max.X - 1.15f) < 1e-4f);
        Assert.True(MathF.Abs(car.Bounds.Min.Y) < 1e-4f);
    }

    [Fact]
    public void Editing_BumpsTheVersion_AndBadDataIsRefused()
    {
        var mesh = MeshBuilder.Plane(2, 2);
        int before = mesh.Version;
        // This writes straight into the mesh's own array, which it cannot notice; MarkChanged is
        // what raises the version and brings the bounds up to date.
        mesh.Vertices[0] += new Vector3(0, 3, 0);
        mesh.MarkChanged();
        Assert.True(mesh.Version > before);
        Assert.Equal(3f, mesh.Bounds.Max.Y, 4);

        var verts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        // Refused in turn: an index past the last vertex, an index count that is no multiple of
        // three, two normals for three vertices, and a sub-mesh claiming 6 of 3 indices.
        Assert.Throws<ArgumentException>(() => mesh.SetData(verts, null, null, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(verts, null, null, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(verts, new Vector3[2], null, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(verts, null, null, new[] { 0, 1, 2 }, subMeshIndexCounts: new[] { 6 }));

        // Normals left out are computed from the faces.
        mesh.SetData(verts, null, null, new[] { 0, 2, 1 });
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);
    }

    [Fact]
    public void WorldBounds_FollowTheTransform()
    {
        new HeadlessHost();
        var go = new GameObject("Crate");
        var r = MeshRenderer.AddTo(go, MeshBuilder.Box(Vector3.One), new Material());
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        go.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        var b = r.Bounds;
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.Center) < 1e-4f);
        // Scale comes before rotation: the side stretched to 2 along x is turned by 90 degrees and
        // ends up along z.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), b.Size) < 1e-4f);
    }
}
