namespace Haulder.Game.WorldItems.Props;

/// <summary>A trash can that clatters when the player's car or a police car hits it.</summary>
public sealed class Trashcan : Component
{
    public AudioSource? Sound;

    protected override void Awake() => Sound ??= GetComponentInChildren<AudioSource>(true);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsCar(collision.Collider.GameObject) && !(collision.Rigidbody != null && IsCar(collision.Rigidbody.GameObject))) return;
        if (Sound != null && Sound.Clip != null) Sound.Play();
    }

    private static bool IsCar(GameObject go) => go.CompareTag("Player") || go.CompareTag("Cop") || go.CompareTag("CopWheel");
}
