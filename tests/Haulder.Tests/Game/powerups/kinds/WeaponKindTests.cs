/*
 * Checks the kinds that mount weapons on a car part: where a weapon sits, whom it is told to
 * shoot, when it fires, and that it is given back on recycling or refitting. The template carries
 * a RecordingWeapon, so a shot becomes a list entry with shooter, target and game time, and a null
 * target means straight ahead. Car supplies a car with a roof part, Fit puts a kind on it and
 * mounts the weapons through Initialize, and Cop places police cars before the kind is activated.
 * The last test leaves shooting aside and checks how the machine gun's stand takes over the car's
 * paint.
 */
using System.Numerics;

namespace Haulder.Tests.Game.PowerUps.Kinds;

/// <summary>A mounted weapon that only notes what it was asked to shoot, and when.</summary>
internal sealed class RecordingWeapon : CarWeapon
{
    /// <summary>
    /// Entries are in firing order, so the last one belongs to the latest shot. The time is taken
    /// within the call, which lets tests measure delays between weapons.
    /// </summary>
    public readonly List<(GameObject Shooter, GameObject? Target, float Time)> Shots = new();
    public override void Shoot(GameObject shooter, GameObject? target) => Shots.Add((shooter, target, World.Time.GameTime));
}

public class WeaponKindTests : IDisposable
{
    private readonly PoliceRig _rig = new();
    private World World => _rig.World;
    /// <summary>
    /// The stand hangs three levels below the weapon, under Pivot and Arm, so code looking for it
    /// has to search deeper than the direct children. The 30 degrees set here are the cone that the
    /// aiming tests rely on.
    /// </summary>
    private readonly ObjectTemplate _weapon = new("TestWeapon", go =>
    {
        go.AddComponent(new RecordingWeapon { MaxHomingAngle = 30f });
        var pivot = new GameObject("Pivot", go.World);
        pivot.Transform.SetParent(go.Transform, false);
        var arm = new GameObject("Arm", go.World);
        arm.Transform.SetParent(pivot.Transform, false);
        var stand = new GameObject(MachineGunPowerUp.StandName, go.World);
        stand.Transform.SetParent(arm.Transform, false);
        MeshRenderer.AddTo(stand, MeshBuilder.Box(Vector3.One), new Material(Color.White, "Stand"));
    });

    public void Dispose() => _rig.Dispose();

    private (GameObject Car, Transform Roof) Car()
    {
        var car = _rig.Target(new Vector3(0, 0, 0));
        var roof = new GameObject("Roof", World);
        roof.Transform.SetParent(car.Transform, false);
        // Aiming starts from this raised point, so the roof height decides what the line to a
        // target passes over.
        roof.Transform.LocalPosition = new Vector3(0, 1.5f, -0.2f);
        return (car, roof.Transform);
    }

    /// <summary>
    /// The kind is placed under its part first and then initialized with it. Initialize mounts the
    /// weapons, so a test can read them as soon as this returns, before the world has run.
    /// </summary>
    private T Fit<T>(Transform part, T kind) where T : PowerUpBase
    {
        var go = new GameObject(typeof(T).Name, World);
        go.Transform.SetParent(part, false);
        go.AddComponent(kind);
        kind.Initialize(null, part);
        return kind;
    }

    /// <summary>
    /// Takes a patrol car from the shared police templates, facing +Z as the player's car does.
    /// </summary>
    private GameObject Cop(Vector3 at) => PoliceTemplates.Get(PoliceTemplates.Patrol).Reuse(at, Quaternion.Identity);

    [Fact]
    public void AGun_IsMountedOnItsPart_AndFiresAtTheNearestPoliceCarInItsCone_OrStraightAhead()
    {
        var (car, roof) = Car();
        var gun = Fit(roof, new GunPowerUp { Name = "Gun", GunTemplate = _weapon, MaxLookupDistance = 50f });
        var weapon = (RecordingWeapon)gun.Gun!;
        Assert.Same(roof, weapon.Transform.Parent);
        Assert.Equal(roof.Position, weapon.Transform.Position);

        gun.Activate(car);
        Assert.Null(weapon.Shots[^1].Target);                      // nobody about: straight ahead

        // Seen from the gun, this car is 40 m straight ahead. The next one is about 20.1 m away
        // and 6 degrees off the heading, the third about 30.4 m away but some 80 degrees to the
        // side.
        var far = Cop(new Vector3(0, 0.05f, 40f));
        // From roof height, the clear line to a car 20 m ahead runs above the road all the way to its body.
        var near = Cop(new Vector3(2f, 0.05f, 20f));
        Cop(new Vector3(-30f, 0.05f, 5f));                         // nearer still, but outside the 30° cone
        _rig.Frames(1);
        gun.Activate(car);
        Assert.Same(near, weapon.Shots[^1].Target);
        Assert.Same(car, weapon.Shots[^1].Shooter);

        // Both cars ahead end up at 60 and 55 m, past the limit of 50, and the third is still
        // outside the cone, so no target is left.
        near.Transform.Position = new Vector3(0, 0.05f, 60f);      // beyond the lookup distance
        far.Transform.Position = new Vector3(0, 0.05f, 55f);
        _rig.Frames(1);
        gun.Activate(car);
        Assert.Null(weapon.Shots[^1].Target);
    }

    [Fact]
    public void AMissileLauncher_HasNoDistanceLimit()
    {
        var (car, roof) = Car();
        var missile = Fit(roof, new MissilePowerUp { Name = "Missile", MissileLauncherTemplate = _weapon });
        // More than twice the 50 m that limits the gun in the test above, and still expected to be
        // chosen.
        var cop = Cop(new Vector3(0, 0.05f, 120f));
        _rig.Frames(1);
        missile.Activate(car);
        Assert.Same(cop, ((RecordingWeapon)missile.Launcher!).Shots.Single().Target);
    }

    [Fact]
    public void TheDoubleShotgun_LowerFiresOnTheNextFrame_TheUpperATenthToHalfASecondLater()
    {
        // Fixes the random delays of the upper shotgun, so the eight uses below draw the same ones
        // on each run.
        GameRandom.Seed(3);
        var (car, roof) = Car();
        var kind = Fit(roof, new DoubleShotgunPowerUp { Name = "Double Shotgun", ShotgunTemplate = _weapon });
        var lower = (RecordingWeapon)kind.LowerShotgun!;
        var upper = (RecordingWeapon)kind.UpperShotgun!;
        Assert.Equal(roof.Position, lower.Transform.Position);
        Assert.Equal(roof.Position + new Vector3(0, DoubleShotgunPowerUp.UpperLift, 0), upper.Transform.Position);

        for (int use = 0; use < 8; use++)
        {
            float start = World.Time.GameTime;
            kind.Activate(car);
            Assert.Equal(use, lower.Shots.Count);                 // nothing fires within the call
            _rig.Frames(1);
            Assert.Equal(use + 1, lower.Shots.Count);
            // Outlasts the longest delay, so a use is finished before the next begins and both
            // counts rise by exactly one per round.
            _rig.Seconds(0.6f);
            Assert.Equal(use + 1, upper.Shots.Count);
            // Measured from the activation, not from the lower shot. The upper limit below leaves
            // two frames for the shot to be carried out.
            float delay = upper.Shots[^1].Time - start;
            Assert.InRange(delay, DoubleShotgunPowerUp.MinUpperDelay, DoubleShotgunPowerUp.MaxUpperDelay + 2 * PoliceRig.Frame);
            Assert.True(upper.Shots[^1].Time > lower.Shots[^1].Time);
        }
    }

    [Fact]
    public void TheUpperShotgun_AimsAtWhoeverIsNearestWhenItFires()
    {
        var (car, roof) = Car();
        var kind = Fit(roof, new DoubleShotgunPowerUp { Name = "Double Shotgun", ShotgunTemplate = _weapon });
        var first = Cop(new Vector3(0, 0.05f, 30f));
        _rig.Frames(1);
        kind.Activate(car);
        // One frame is enough for the lower shotgun to fire at the car 30 m away. The upper waits
        // at least a tenth of a second, so the car placed next at 15 m is there in time for its
        // shot.
        _rig.Frames(1);
        var second = Cop(new Vector3(0, 0.05f, 15f));
        _rig.Seconds(0.6f);
        Assert.Same(first, ((RecordingWeapon)kind.LowerShotgun!).Shots.Single().Target);
        Assert.Same(second, ((RecordingWeapon)kind.UpperShotgun!).Shots.Single().Target);
    }

    [Fact]
    public void RecyclingAGunKind_ReturnsWhatItMounted()
    {
        var (_, roof) = Car();
        var kind = Fit(roof, new DoubleShotgunPowerUp { Name = "Double Shotgun", ShotgunTemplate = _weapon });
        // The objects are fetched before recycling, because the kind no longer holds the lower
        // shotgun afterwards.
        var lower = kind.LowerShotgun!.GameObject;
        var upper = kind.UpperShotgun!.GameObject;
        kind.Recycle();
        Assert.Null(kind.LowerShotgun);
        Assert.False(lower.ActiveSelf);
        Assert.False(upper.ActiveSelf);
        // Switching the weapon off is not enough: it must also leave the roof, or it would still
        // travel with the car.
        Assert.Null(lower.Transform.Parent);
        Assert.DoesNotContain(roof.Children, c => c.GameObject.ActiveSelf && c.GameObject.GetComponent<CarWeapon>() != null);
    }

    /// <summary>
    /// Fitted again (a refit of the same part), a kind first returns what it had mounted, so the
    /// car never carries two sets; recycled, it leaves nothing mounted.
    /// </summary>
    [Theory]
    [InlineData("Gun", 1)]
    [InlineData("Missile", 1)]
    [InlineData("Double Shotgun", 2)]
    public void AWeaponKind_FittedAgain_ReturnsItsFormerWeapons_AndRecycledLeavesNoneMounted(string name, int weapons)
    {
        var (car, roof) = Car();
        PowerUpBase kind = name switch
        {
            "Gun" => Fit(roof, new GunPowerUp { Name = name, GunTemplate = _weapon }),
            "Missile" => Fit(roof, new MissilePowerUp { Name = name, MissileLauncherTemplate = _weapon }),
            _ => Fit(roof, new DoubleShotgunPowerUp { Name = name, ShotgunTemplate = _weapon }),
        };
        // The query runs afresh on each call, so the callers take a list when they need a
        // snapshot. The kind's own object is a child of the roof too, but it has no weapon and
        // OfType drops the null.
        IEnumerable<RecordingWeapon> Mounted() =>
            roof.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<RecordingWeapon>()).OfType<RecordingWeapon>();

        var before = Mounted().ToList();
        Assert.Equal(weapons, before.Count);
        // The second fitting goes to the same part without a Recycle in between, so returning the
        // first set is up to Initialize itself.
        kind.Initialize(null, roof);
        var after = Mounted().ToList();
        Assert.Equal(weapons, after.Count);
        kind.Activate(car);
        // Covers the delayed upper shotgun, so the same check of one shot per weapon fits the
        // three kinds.
        _rig.Seconds(0.6f);
        Assert.All(after, w => Assert.Single(w.Shots));             // the new set fires, once each

        ((IRecyclable)kind).Recycle();
        Assert.Empty(Mounted());
        kind.Activate(car);                                          // nothing mounted: nothing fires
        _rig.Seconds(0.6f);
        // The lists kept from before must not have grown: a recycled kind neither fires its former
        // weapons at once nor through a delayed shot.
        Assert.All(after, w => Assert.Single(w.Shots));
    }

    private sealed class Skin : ISkinManager
    {
        public Texture2D? CurrentColorsTexture { get; init; }
    }

    [Fact]
    public void TheMachineGunsStand_TakesTheCarsPaint_WithoutRepaintingTheSharedMaterial()
    {
        var (_, roof) = Car();
        var kind = Fit(roof, new MachineGunPowerUp { Name = "Machine Gun", GunTemplate = _weapon });
        var paint = new Texture2D(4, 4, "Paint");
        var stand = kind.FindStand()!;
        // Keeps hold of the material from before painting. The renderer has to receive another
        // one, since a texture set on this one would show in whatever else uses it.
        var before = stand.GetComponent<MeshRenderer>()!.Material;

        kind.ApplySkin(new Skin { CurrentColorsTexture = paint });

        Assert.Same(paint, stand.GetComponent<MeshRenderer>()!.Material.MainTexture);
        // The stand now shows the paint while the former material still has no texture, so the
        // paint went into a separate material.
        Assert.Null(before.MainTexture);
        kind.ApplySkin(null);                                       // no skin manager: nothing changes
        Assert.Same(paint, stand.GetComponent<MeshRenderer>()!.Material.MainTexture);
    }
}
