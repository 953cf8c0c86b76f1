using System.Numerics;

namespace Haulder.Game.WorldItems.Collectables;

/// <summary>A power-up's model to show in a box, for power-ups that have one.</summary>
public interface IPowerUpSampleModel
{
    ObjectTemplate? SampleModel { get; }
}

/// <summary>
/// A crate holding one power-up: a destroyed police car drops it with a power-up (Initialize),
/// and the player car hands that power-up to the run. A box placed on a spawn target without
/// one gives a random power-up of the car at pick-up.
/// </summary>
public sealed class PowerUpBox : Collectable, IPowerUpBox
{
    public const int SampleLayer = 4;
    public const int MaxFreeSpacePasses = 10;

    public ObjectTemplate? PowerUpEffect;
    /// <summary>Where the power-up's model is shown; "SampleContainer" when not set.</summary>
    public Transform? SampleContainer;

    private GameObject? _powerUpTemplate;
    private readonly List<Collider> _overlaps = new();

    public GameObject? GetPowerUpTemplate() => _powerUpTemplate;

    GameObject? IPowerUpBox.PowerUp => _powerUpTemplate;

    protected override void Awake() => SampleContainer ??= GameObject.Find("SampleContainer")?.Transform;

    public void Initialize(GameObject? template)
    {
        _powerUpTemplate = template;
        if (SampleContainer != null)
        {
            var sample = template?.GetComponent<IPowerUpSampleModel>()?.SampleModel;
            // The model shown last stays when it is the same; another goes back to its pool, so a
            // box dropped again and again builds no model once each kind has enough copies out.
            if (_sample == null || _sampleModel != sample || !_sample.Alive())
            {
                var children = SampleContainer.Children;
                for (int i = children.Count - 1; i >= 0; i--)
                {
                    var child = children[i].GameObject;
                    if (child != _sample) Destroy(child);
                }
                if (_sample != null) ObjectRecyclerExtension.Recycle(_sample);
                _sample = null;
                _sampleModel = sample;
                if (sample != null)
                {
                    Haulder.Game.Pursuers.CopSpawner.RoomInPool(sample, SampleRoom);
                    _sample = sample.Reuse(SampleContainer.Position, Quaternion.Identity, SampleContainer);
                    SetLayer(_sample, SampleLayer);
                }
            }
        }
        MoveToFreeSpace();
    }

    /// <summary>Idle copies kept of each power-up's model (one for each box that might show it).</summary>
    private const int SampleRoom = 128;

    /// <summary>
    /// Makes copies of the models of the power-ups a run can drop in a box, through the recycler's
    /// step-wise filling, so the first boxes of each kind build nothing mid-run.
    /// </summary>
    public static void MakeSamplesReady(IReadOnlyList<GameObject>? powerUps, int ready)
    {
        if (powerUps == null) return;
        for (int i = 0; i < powerUps.Count; i++)
        {
            var template = powerUps[i];
            var sample = template.Alive() ? template.GetComponent<IPowerUpSampleModel>()?.SampleModel : null;
            if (sample != null) Haulder.Game.Pursuers.CopSpawner.RoomInPool(sample, SampleRoom, ready);
        }
    }
    private GameObject? _sample;
    private ObjectTemplate? _sampleModel;

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) SetLayer(children[i].GameObject, layer);
    }

    /// <summary>Steps out of whatever the box was dropped into, 1 m at a time, onto the ground plane.</summary>
    public void MoveToFreeSpace()
    {
        for (int pass = 0; pass < MaxFreeSpacePasses; pass++)
        {
            var position = Transform.Position;
            _overlaps.Clear();
            Physics.OverlapSphere(position, 1f, _overlaps, Physics.AllLayers, QueryTriggerInteraction.Collide);
            Collider? blocker = null;
            for (int i = 0; i < _overlaps.Count; i++)
            {
                var c = _overlaps[i];
                // The box's own trigger does not push it.
                if (c.GameObject == GameObject || c.Transform.IsChildOf(Transform)) continue;
                if (c.CompareTag("Ground") || c.CompareTag("Water")) continue;
                if (c.IsTrigger && !c.CompareTag("PowerUp")) continue;
                blocker = c;
                break;
            }
            if (blocker == null) return;
            var away = position - blocker.Transform.Position;
            away = away.LengthSquared() > 0 ? Vector3.Normalize(away) : Vector3.Zero;
            Transform.Position = new Vector3(position.X + away.X, 0f, position.Z + away.Z);
        }
    }

    public override void Reuse()
    {
        base.Reuse();
        _powerUpTemplate = null;
    }

    protected override void OnCollected(GameObject other)
    {
        PlayEffect(PowerUpEffect, Transform.Position, -1f, 2f);
        var controller = Controller;
        if (_powerUpTemplate == null && controller != null)
            _powerUpTemplate = controller.GetRandomPowerUp(controller.GetLevelStatus()?.ElapsedTime ?? 0f);
        GameCar(other)?.CollectPowerUp(GameObject);
    }
}
