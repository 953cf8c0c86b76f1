namespace Haulder.Game.WorldItems.Collectables;

/// <summary>
/// Something a car picks up by driving through its trigger: who may collect it, once, and then
/// back to the recycler. Each kind says what the pick-up does in <see cref="OnCollected"/>.
/// </summary>
public abstract class Collectable : Component, IRecyclable
{
    /// <summary>Tags of the bodies that may collect it.</summary>
    public List<string> CollectorTags = new() { "Player" };

    protected bool _collected;

    /// <summary>Raised once at pick-up; <see cref="Reuse"/> drops the subscribers.</summary>
    public event EventHandler? Collected;

    public bool IsCollected() => _collected;

    protected override void OnTriggerEnter(Collider other) => TryCollect(other.GameObject, other.AttachedRigidbody?.GameObject);

    /// <summary>
    /// The pick-up rule for a body entering the trigger (its collider's object, and its rigid
    /// body's object when that is another one): true when this call collected it.
    /// </summary>
    public bool TryCollect(GameObject body, GameObject? bodyRoot = null)
    {
        if (_collected) return false;
        GameObject? collector = IsCollector(body) ? body : bodyRoot != null && IsCollector(bodyRoot) ? bodyRoot : null;
        if (collector == null) return false;
        if (!CanCollect(collector))
        {
            OnCantCollect(collector);
            return false;
        }
        _collected = true;
        OnCollected(collector);
        Collected?.Invoke(this, EventArgs.Empty);
        // Not handed out by a recycler, it stays where it is, inert until reused.
        ObjectRecyclerExtension.Recycle(GameObject);
        return true;
    }

    private bool IsCollector(GameObject go)
    {
        for (int i = 0; i < CollectorTags.Count; i++)
            if (go.CompareTag(CollectorTags[i])) return true;
        return false;
    }

    public virtual void Recycle() { }

    protected abstract void OnCollected(GameObject other);

    protected virtual void OnCantCollect(GameObject other) { }

    public virtual void Reuse()
    {
        _collected = false;
        Collected = null;
    }

    protected virtual bool CanCollect(GameObject other) => true;

    // ---- Shared look-ups ----------------------------------------------------------------

    protected GameController? Controller => RunState.Controller(World);

    /// <summary>The game's player car; without a game controller, the car of the collecting body.</summary>
    protected PlayerController? GameCar(GameObject? body)
    {
        var player = Controller?.Player;
        var car = player.Alive() ? player!.GetComponent<PlayerController>() : null;
        return car ?? body?.GetComponentInParent<PlayerController>();
    }

    /// <summary>Emission of a pick-up effect for an amount of cash: √amount × 15 per second, 100 to 1500.</summary>
    public static float EmissionRateFor(float amount) => MathF.Min(MathF.Max(MathF.Sqrt(MathF.Max(amount, 0f)) * 15f, 100f), 1500f);

    /// <summary>
    /// Takes an effect from the recycler at <paramref name="position"/>, plays its sound and its
    /// particles (at <paramref name="emissionRate"/> when that is not negative), and puts it back
    /// after <paramref name="seconds"/>.
    /// </summary>
    protected static GameObject? PlayEffect(ObjectTemplate? template, System.Numerics.Vector3 position, float emissionRate, float seconds)
    {
        if (template == null) return null;
        var effect = template.Reuse(position, System.Numerics.Quaternion.Identity);
        var sound = effect.GetComponentInChildren<AudioSource>();
        if (sound != null && sound.Clip != null) sound.Play();
        var systems = effect.GetComponentsInChildren<ParticleSystem>();
        for (int i = 0; i < systems.Length; i++)
        {
            if (emissionRate >= 0) systems[i].EmissionRate = emissionRate;
            systems[i].Play();
        }
        effect.Recycle(seconds);
        return effect;
    }
}
