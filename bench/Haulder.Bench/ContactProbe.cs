using Haulder.Engine;
using Haulder.Game.Run;

namespace Haulder.Bench;

/// <summary>On the player car: notes the first and the last contact with a police car (run clock) and the last one's impact value, and a dip in water.</summary>
internal sealed class ContactProbe : Component
{
    public float LastCopImpact, LastCopTime;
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
        FirstCopTime ??= LastCopTime;
    }
}
