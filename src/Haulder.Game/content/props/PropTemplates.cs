using System.Numerics;

namespace Haulder.Game.Content.Props;

/// <summary>The location props the power-ups also use: the red oil drum that bursts.</summary>
public static class PropTemplates
{
    private static readonly Material DrumRed = new(new Color(0.78f, 0.1f, 0.08f), "BarrelRed");
    private static readonly Material DrumRim = new(new Color(0.35f, 0.06f, 0.05f), "BarrelRim");

    /// <summary>A 40 kg drum tagged "Barrel": it knocks when touched and bursts (radius 5) against police cars, shots, barrels and, once landed, the player.</summary>
    public static readonly ObjectTemplate Barrel = Templates.Register("Prop.Barrel", go =>
    {
        go.Tag = "Barrel";
        go.AddComponent(new Rigidbody { Mass = 40f, AngularDrag = 0.3f });
        go.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 1.1f, 0.8f), Center = new Vector3(0, 0.55f, 0), Friction = 0.5f });
        var model = new GameObject("Model", go.World);
        model.Transform.SetParent(go.Transform, false);
        MeshRenderer.AddTo(model, WeaponTemplates.BarrelMesh(), DrumRed).Materials = new[] { DrumRed, DrumRim };
        go.AddComponent(new Explosion { BombSound = WeaponSounds.Bang, ExplosionVolume = 0.9f, BombLightTemplate = WeaponTemplates.BarrelBlast, Source = Shared.DamageSource.Barrel });
        go.AddComponent(new Barrel { ExplosionRadius = 5f, Damage = 120f, Sound = WeaponSounds.BarrelKnock });
    });
}
