/*
 * Turns boxes, cylinders and spheres into one registered template per power-up model. Each
 * template field hands Make a drawing callback and a list of materials; Make runs the callback on
 * a fresh MeshBuilder, builds the mesh and registers a second callback that puts a renderer on a
 * game object. NextSubMesh moves the drawing on to the next material, so its calls and the
 * material list must stay in step. Static fields initialise from top to bottom, so the materials
 * have to stay above the templates that pass them.
 */
using System.Numerics;
using Pal = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.PowerUps;

/// <summary>
/// The small models shown turning over a power-up box, one per kind ("PowerUpSample." + kind),
/// about half a metre across and standing on their origin, in the colours of the kind's icon.
/// </summary>
public static class Samples
{
    private static readonly Material Metal = new(new Color(0.25f, 0.27f, 0.3f), "Sample.Metal");
    private static readonly Material Blue = new(Pal.GetColor(Pal.ColorNames.Blue), "Sample.Blue");
    private static readonly Material Red = new(Pal.GetColor(Pal.ColorNames.Red), "Sample.Red");
    private static readonly Material Orange = new(Pal.GetColor(Pal.ColorNames.Orange), "Sample.Orange");
    private static readonly Material Olive = new(new Color(0.3f, 0.4f, 0.18f), "Sample.Olive");
    private static readonly Material Glass = new(new Color(0.35f, 0.65f, 0.3f), "Sample.Glass");
    private static readonly Material Flame = new(Pal.GetColor(Pal.ColorNames.Orange, 2), "Sample.Flame") { EmissionColor = new Color(0.9f, 0.45f, 0.05f), Unlit = true };
    private static readonly Material Yellow = new(Pal.GetColor(Pal.ColorNames.Yellow), "Sample.Yellow");
    private static readonly Material Tyre = new(new Color(0.08f, 0.08f, 0.09f), "Sample.Tyre");

    public static readonly ObjectTemplate Gun = Make("Gun", b =>
    {
        b.AddBox(new Vector3(0, 0.2f, 0), new Vector3(0.16f, 0.14f, 0.5f));
        b.AddBox(new Vector3(0, 0.08f, -0.12f), new Vector3(0.12f, 0.2f, 0.12f));
    }, Metal);

    public static readonly ObjectTemplate MachineGun = Make("MachineGun", b =>
    {
        b.AddBox(new Vector3(0, 0.22f, -0.05f), new Vector3(0.2f, 0.18f, 0.35f));
        // A step of 2 skips 0, which gives two barrels at x = -0.05 and 0.05. A cylinder stands
        // along Y, so the 90° turn about X lays it along Z.
        for (int i = -1; i <= 1; i += 2)
            b.AddCylinder(0.035f, 0.4f, 8, MeshBuilder.Pose(new Vector3(i * 0.05f, 0.22f, 0.3f), new Vector3(90, 0, 0)));
        b.NextSubMesh();
        b.AddCylinder(0.05f, 0.14f, 8, MeshBuilder.Pose(new Vector3(0, 0.07f, -0.05f)));
    }, Metal, Blue);

    public static readonly ObjectTemplate DoubleShotgun = Make("DoubleShotgun", b =>
    {
        b.AddCylinder(0.05f, 0.6f, 8, MeshBuilder.Pose(new Vector3(0, 0.14f, 0.05f), new Vector3(90, 0, 0)));
        b.AddCylinder(0.05f, 0.6f, 8, MeshBuilder.Pose(new Vector3(0, 0.25f, 0.05f), new Vector3(90, 0, 0)));
        b.NextSubMesh();
        b.AddBox(new Vector3(0, 0.18f, -0.33f), new Vector3(0.1f, 0.16f, 0.2f));
    }, Metal, Orange);

    public static readonly ObjectTemplate Missile = Make("Missile", b =>
    {
        b.AddCylinder(0.08f, 0.5f, 10, MeshBuilder.Pose(new Vector3(0, 0.2f, 0), new Vector3(90, 0, 0)));
        b.NextSubMesh();
        // The sphere has the body's radius and sits on its front end, so its front half shows as a
        // rounded nose.
        b.AddSphere(0.08f, 10, 6, MeshBuilder.Pose(new Vector3(0, 0.2f, 0.25f)));
        b.AddBox(new Vector3(0, 0.2f, -0.22f), new Vector3(0.3f, 0.02f, 0.1f));
        b.AddBox(new Vector3(0, 0.2f, -0.22f), new Vector3(0.02f, 0.3f, 0.1f));
    }, Metal, Red);

    public static readonly ObjectTemplate Grenade = Make("Grenade", b =>
    {
        b.AddSphere(0.16f, 10, 7, MeshBuilder.Pose(new Vector3(0, 0.17f, 0)));
        b.NextSubMesh();
        b.AddBox(new Vector3(0, 0.35f, 0), new Vector3(0.08f, 0.08f, 0.08f));
        b.AddBox(new Vector3(0.07f, 0.32f, 0), new Vector3(0.04f, 0.16f, 0.05f));
    }, Olive, Metal);

    public static readonly ObjectTemplate MolotovCocktail = Make("MolotovCocktail", b =>
    {
        // The parts overlap slightly so no gap shows: the bottle ends at 0.3 and the neck starts
        // at 0.295, then the neck ends at 0.445 and the flame starts at 0.43.
        b.AddCylinder(0.1f, 0.3f, 10, MeshBuilder.Pose(new Vector3(0, 0.15f, 0)));
        b.AddCylinder(0.04f, 0.15f, 8, MeshBuilder.Pose(new Vector3(0, 0.37f, 0)));
        b.NextSubMesh();
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.08f, 0.14f, 0.08f), MathUtil.FromEuler(0, 45, 0));
    }, Glass, Flame);

    public static readonly ObjectTemplate Barrel = Make("Barrel", b =>
    {
        b.AddCylinder(0.18f, 0.5f, 12, MeshBuilder.Pose(new Vector3(0, 0.25f, 0)));
        b.NextSubMesh();
        // The hoops are 1 cm larger in radius than the drum, so they stand clear of its wall
        // instead of sharing its surface.
        b.AddCylinder(0.19f, 0.04f, 12, MeshBuilder.Pose(new Vector3(0, 0.14f, 0)));
        b.AddCylinder(0.19f, 0.04f, 12, MeshBuilder.Pose(new Vector3(0, 0.36f, 0)));
    }, Red, Metal);

    public static readonly ObjectTemplate RoadSpikes = Make("RoadSpikes", b =>
    {
        b.AddBox(new Vector3(0, 0.03f, 0), new Vector3(0.6f, 0.06f, 0.12f));
        b.NextSubMesh();
        for (int i = 0; i < 4; i++)
            b.AddCylinder(0.03f, 0.2f, 4, MeshBuilder.Pose(new Vector3(-0.22f + i * 0.15f, 0.15f, 0), new Vector3(0, 45, 0)));
    }, Yellow, Metal);

    public static readonly ObjectTemplate FireShield = Make("FireShield", b =>
    {
        for (int i = 0; i < 8; i++)
        {
            // The position takes the angle in radians, the turn in degrees; both step by an eighth
            // of a circle, so each post keeps a flat face outward. For i = 2 the post is at x =
            // 0.25, z ≈ 0, turned 90°.
            float a = i * MathF.PI / 4f;
            b.AddBox(new Vector3(MathF.Sin(a) * 0.25f, 0.15f, MathF.Cos(a) * 0.25f), new Vector3(0.08f, 0.3f, 0.08f), MathUtil.FromEuler(0, i * 45f, 0));
        }
    }, Flame);

    public static readonly ObjectTemplate Partner = Make("Partner", b =>
    {
        b.AddBox(new Vector3(0, 0.16f, 0), new Vector3(0.3f, 0.14f, 0.6f));
        b.AddBox(new Vector3(0, 0.28f, -0.04f), new Vector3(0.26f, 0.12f, 0.3f));
        b.NextSubMesh();
        // The wheels are centred on the body's sides at x = ±0.15, so half of their 5 cm thickness
        // sticks out.
        foreach (var x in new[] { -0.15f, 0.15f })
            foreach (var z in new[] { -0.19f, 0.19f })
                b.AddCylinder(0.07f, 0.05f, 8, MeshBuilder.Pose(new Vector3(x, 0.08f, z), new Vector3(0, 0, 90)));
    }, Yellow, Tyre);

    /// <summary>
    /// Needs at least one material, listed in sub-mesh order. The mesh is built outside the
    /// registered callback, so objects made from one template share it.
    /// </summary>
    private static ObjectTemplate Make(string kind, Action<MeshBuilder> shape, params Material[] materials)
    {
        var b = new MeshBuilder();
        shape(b);
        var mesh = b.Build("PowerUpSample." + kind);
        return Templates.Register("PowerUpSample." + kind, go =>
        {
            var r = MeshRenderer.AddTo(go, mesh, materials[0]);
            // AddTo takes a single material; the full list then replaces it so that later
            // sub-meshes get their own.
            r.Materials = materials;
            r.CastShadows = false;
        });
    }
}
