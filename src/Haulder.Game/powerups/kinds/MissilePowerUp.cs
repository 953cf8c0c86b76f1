using System.Text.Json.Serialization;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.Weapons;
using Haulder.Game.WorldItems;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>A launcher on the car that fires a missile at the nearest police car in front with a wide clear line.</summary>
public class MissilePowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    /// <summary>A missile is fat: it needs a wider clear line than a bullet.</summary>
    public const float LineOfFireRadius = 0.5f;

    [JsonIgnore] public ObjectTemplate? MissileLauncherTemplate;

    [JsonIgnore] public CarWeapon? Launcher { get; private set; }

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    public override void Initialize(GameObject? player, Transform target)
    {
        if (Launcher.Alive()) KindSupport.Return(Launcher!.GameObject);
        Launcher = KindSupport.MountWeapon(MissileLauncherTemplate, target, default, Name);
    }

    public override void Activate(GameObject player)
    {
        if (!Launcher.Alive()) return;
        Launcher!.Shoot(player, KindSupport.FindTarget(Launcher, LineOfFireRadius, 0f));
    }

    public virtual void Reuse() { }

    public virtual void Recycle()
    {
        if (Launcher.Alive()) KindSupport.Return(Launcher!.GameObject);
        Launcher = null;
    }
}
