namespace Haulder.Bench;

/// <summary>On the player car: notes the first and the last contact with a police car (run clock) and the last one's impact value, and a dip in water.</summary>
internal sealed class ContactProbe : Component
{
    public float LastCopImpact, LastCopTime;
    /// <summary>At the last contact: the player car's and the police car's speeds (m/s), and where the police car was, in degrees off the player car's nose (0 ahead, 180 behind).</summary>
    public float LastPlayerSpeed, LastCopSpeed, LastCopBearing;
    /// <summary>Run clock of the first contact with a police car; null while none.</summary>
    public float? FirstCopTime;
    public bool Water;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Water")) Water = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (other == null || !(other.CompareTag("Cop") || other.CompareTag("CopWheel"))) return;
        LastCopImpact = collision.Impulse.Length() * Time.FixedDeltaTime;
        LastCopTime = GameController.Instance?.GetLevelStatus()?.ElapsedTime ?? 0;
        var own = GetComponent<Rigidbody>();
        LastPlayerSpeed = own?.Velocity.Length() ?? 0f;
        LastCopSpeed = collision.Rigidbody?.Velocity.Length() ?? 0f;
        var to = other.Transform.Position - Transform.Position;
        to.Y = 0;
        var fwd = Transform.Forward;
        fwd.Y = 0;
        LastCopBearing = to.LengthSquared() > 1e-6f && fwd.LengthSquared() > 1e-6f
            ? MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(to), System.Numerics.Vector3.Normalize(fwd)), -1f, 1f)) * 180f / MathF.PI
            : 0f;
        FirstCopTime ??= LastCopTime;
    }
}
