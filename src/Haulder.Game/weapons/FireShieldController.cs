using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>
/// A ring of fire round the player's car that burns the police cars within <see cref="Range"/>
/// by <see cref="Damage"/> every physics step while it lasts. A further activation while it is
/// on adds its period to what is left.
/// </summary>
public class FireShieldController : Component, IRecyclable
{
    /// <summary>Degrees a second the ring of flames turns.</summary>
    public const float RingSpin = 90f;

    public float Damage = 1f;
    public float Range = 5f;
    public float Duration;
    /// <summary>The car it surrounds; when unset, the run's player car at activation.</summary>
    public GameObject? Player;
    /// <summary>The ring of flames on the road (turned and flickered while on).</summary>
    public Transform? Ring;

    private float _elapsed;
    private bool _activated;
    private AudioSource? _audio;
    private readonly List<ParticleSystem> _particles = new(4);
    private readonly List<Transform> _cops = new(16);

    public float Elapsed => _elapsed;
    public bool IsOn => GameObject.ActiveSelf;
    /// <summary>Back in the recycler: a run reset puts a burning shield away with everything else released.</summary>
    public bool InPool { get; private set; }

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        GameObject.GetComponentsInChildren(true, _particles);
        // Made off; but one switched on before it first woke (set up in a scene still being
        // built) stays on.
        if (!_activated) GameObject.SetActive(false);
    }

    public virtual void Reuse()
    {
        InPool = false;
        _elapsed = 0f;
        Duration = 0f;
        GameObject.SetActive(false);
    }

    public virtual void Recycle()
    {
        InPool = true;
        _audio?.Stop();
    }

    /// <summary>Switches the shield on for <paramref name="period"/> seconds, or lengthens it by that much.</summary>
    public virtual void Activate(float period)
    {
        _activated = true;
        if (_particles.Count == 0) GameObject.GetComponentsInChildren(true, _particles);
        var controller = WeaponFx.Controller(World);
        if (controller?.Player.Alive() == true) Player = controller.Player;
        if (GameObject.ActiveSelf) Duration += period;
        else
        {
            Duration = period;
            _elapsed = 0f;
            GameObject.SetActive(true);
        }
        FollowPlayer();
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Stop();
            p.Duration = MathF.Max(Duration - p.StartLifetimeMax, 0.05f);
            p.Play();
        }
        if (_audio != null && _audio.IsActiveAndEnabled)
        {
            _audio.Loop = true;
            _audio.Play();
        }
        WeaponFx.ShakeCamera(2f, 4f, 0.25f, 1f, Vector3.Zero, new Vector3(2f));
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        FollowPlayer();
        if (Ring != null)
        {
            Ring.LocalRotation = MathUtil.AngleAxis(_elapsed * RingSpin, Vector3.UnitY);
            float flicker = 1f + 0.05f * MathF.Sin(_elapsed * 23f) * MathF.Sin(_elapsed * 7f);
            Ring.LocalScale = new Vector3(flicker, 1f, flicker);
        }
        if (_elapsed > Duration)
        {
            _audio?.Stop();
            GameObject.SetActive(false);
        }
    }

    private void FollowPlayer()
    {
        if (Player.Alive()) Transform.Position = Player!.Transform.Position;
    }

    protected override void FixedUpdate()
    {
        if (!Player.Alive() || CopsContainer.For(World) is not IPoliceRegistry registry) return;
        var centre = Player!.Transform.Position;
        float rangeSq = Range * Range;
        _cops.Clear();
        registry.GetAliveCops(_cops);
        for (int i = 0; i < _cops.Count; i++)
        {
            var t = _cops[i];
            if (Vector3.DistanceSquared(t.Position, centre) > rangeSq) continue;
            // Through the car's own hit: it may drop a box, and the shield pays for it at once.
            t.GameObject.GetComponent<CopController>()?.Hit(true, 1, 1f, Damage);
        }
        _cops.Clear();
    }
}
