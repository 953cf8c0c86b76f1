using System.Numerics;
using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>Scatters a handful of road spikes in a fan out of the car's back, across the road behind; each is gone after a while.</summary>
public class RoadSpikesPowerUp : ThrownPowerUp
{
    /// <summary>All the spikes of one use leave within this many seconds.</summary>
    public const float MaxThrowDelay = 0.5f;

    [JsonIgnore] public ObjectTemplate? SpikeTemplate;
    [JsonPropertyName("amount")] public int Amount = 15;
    [JsonPropertyName("min_throw_force")] public float MinThrowForce = 1f;
    [JsonPropertyName("max_throw_force")] public float MaxThrowForce = 10f;
    [JsonPropertyName("max_throw_angle")] public float MaxThrowAngle = 180f;
    [JsonPropertyName("lifetime")] public float Lifetime = 5f;

    /// <summary>The push of one spike: <paramref name="force"/> along the car's back turned by <paramref name="angle"/> degrees about its up axis, flat.</summary>
    public static Vector3 ThrowImpulse(Transform car, float force, float angle)
    {
        var turn = Quaternion.CreateFromAxisAngle(car.Up, angle * MathF.PI / 180f);
        var d = Vector3.Transform(-car.Forward, turn);
        return new Vector3(force * d.X, 0f, force * d.Z);
    }

    public override void Activate(GameObject player)
    {
        if (SpikeTemplate == null) { Log.Warn($"Power-up {Name}: no spike template set."); return; }
        // Each spike leaves at its own moment; a list of due times (not a timed sequence per spike)
        // keeps a use from allocating. Each takes its angle from its own slice of the fan, so that
        // even a handful lies across the whole road rather than wherever chance heaps it.
        float now = Time.GameTime;
        float slice = 2f * MaxThrowAngle / Math.Max(Amount, 1);
        for (int i = 0; i < Amount; i++)
        {
            float angle = -MaxThrowAngle + (i + GameRandom.Range(0f, 1f)) * slice;
            _pending.Add(new PendingThrow(now + GameRandom.Range(0f, MaxThrowDelay), angle, player));
        }
    }

    protected override void Update()
    {
        if (_pending.Count == 0) return;
        float now = Time.GameTime;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            if (p.Due > now) continue;
            _pending.RemoveAt(i);
            ThrowOne(p.Player, p.Angle);
        }
    }

    /// <summary>A use cut short (the kind taken off the car) throws nothing more.</summary>
    protected override void OnDisable() => _pending.Clear();

    private void ThrowOne(GameObject player, float angle)
    {
        if (SpikeTemplate == null || !player.Alive()) return;
        var spike = SpikeTemplate.Reuse(ThrowOrigin.Position, player.Transform.Rotation);
        KeepClearOfCar(spike, player);
        spike.Recycle(Lifetime);
        float force = GameRandom.Range(MinThrowForce, MaxThrowForce);
        Release(spike, player, ThrowImpulse(player.Transform, force, angle));
    }

    private readonly record struct PendingThrow(float Due, float Angle, GameObject Player);
    private readonly List<PendingThrow> _pending = new();
}
