using System.Numerics;
using System.Text.Json.Serialization;

namespace Haulder.Game.Weapons;

/// <summary>
/// The fire a cocktail leaves: it grows and shrinks again over its duration, and burns every car
/// standing in it (the player's and the partner's too) by so much per second. No reward.
/// </summary>
public class MolotovCocktailFire : Component, IRecyclable
{
    public const string ConfigKey = "molotov_cocktail_fire_config";

    [JsonPropertyName("duration")] public float Duration = 5f;
    [JsonPropertyName("radius")] public float Radius = 3f;
    [JsonPropertyName("damage_per_second")] public float DamagePerSecond = 20f;
    [JsonIgnore] public AudioClip? ScreamSound;
    /// <summary>The burning pool on the road (a flat mesh of radius 1), sized with the fire.</summary>
    [JsonIgnore] public Transform? Pool;

    private float _elapsed;
    private AudioSource? _audio;
    private SphereCollider? _trigger;
    private readonly List<ParticleSystem> _particles = new(4);
    private ICarHudEffects? _hud;

    public float Elapsed => _elapsed;
    /// <summary>The fire's radius now.</summary>
    public float CurrentRadius { get; private set; }

    /// <summary>What the remote configuration may set; pouring onto it leaves the component's references alone.</summary>
    private sealed class Settings
    {
        [JsonPropertyName("duration")] public float Duration;
        [JsonPropertyName("radius")] public float Radius;
        [JsonPropertyName("damage_per_second")] public float DamagePerSecond;
    }

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        _trigger = GetComponent<SphereCollider>();
        GameObject.GetComponentsInChildren(true, _particles);
        LoadConfig();
        ResetUse();
    }

    private void LoadConfig()
    {
        var s = new Settings { Duration = Duration, Radius = Radius, DamagePerSecond = DamagePerSecond };
        if (!ConfigManager.Populate(ConfigKey, s)) return;
        Duration = s.Duration;
        Radius = s.Radius;
        DamagePerSecond = s.DamagePerSecond;
    }

    public virtual void Reuse() => ResetUse();
    public virtual void Recycle() => _audio?.Stop();

    private void ResetUse()
    {
        _elapsed = 0f;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Stop();
            p.Duration = Duration;
            p.Play();
        }
        if (_audio != null)
        {
            _audio.Volume = 0f;
            if (_audio.IsActiveAndEnabled && !_audio.IsPlaying) _audio.Play();
        }
        SetRadius(0f);
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (Duration <= _elapsed)
        {
            GameObject.Recycle();
            return;
        }
        float k = _elapsed / Duration;
        if (_audio != null) _audio.Volume = k;
        SetRadius(MathF.Sin(k * MathF.PI) * Radius);
    }

    private void SetRadius(float r)
    {
        CurrentRadius = r;
        // A sphere of no size is no volume at all; keep a sliver.
        if (_trigger != null) _trigger.Radius = MathF.Max(r, 0.01f);
        for (int i = 0; i < _particles.Count; i++) _particles[i].ShapeRadius = r;
        if (Pool != null) Pool.LocalScale = new Vector3(MathF.Max(r, 0.01f), 1f, MathF.Max(r, 0.01f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || WeaponFx.HitTargetOf(other) == null) return;
        WeaponFx.PlayAt(ScreamSound, Transform.Position, GameRandom.Range(0.5f, 0.7f), GameRandom.Range(0.8f, 1.2f));
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.IsTrigger) return;
        var target = WeaponFx.HitTargetOf(other);
        if (target == null) return;
        target.Hit(DamagePerSecond * Time.FixedDeltaTime, DamageSource.Fire);
        if (other.GameObject.CompareTag("Player"))
            FindHud()?.PlayOverlay(HaulderColorPalette.GetColor(HaulderColorPalette.ColorNames.Orange, 0), 1f, OverlayTypes.Gradient);
    }

    private ICarHudEffects? FindHud()
    {
        if (_hud is Component c && c.Alive()) return _hud;
        _hud = VehicleSeams.Find<ICarHudEffects>(World);
        return _hud;
    }
}
