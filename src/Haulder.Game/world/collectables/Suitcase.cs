using System.Numerics;

namespace Haulder.Game.WorldItems.Collectables;

/// <summary>
/// A cash pile on the road. Picking it up loads it into the player car (it is paid only at a drop
/// zone); a car that is full is told so, at most once every 3 seconds across all piles.
/// </summary>
public sealed class Suitcase : Collectable, ICashPile
{
    public const string FullMessage = "You can't collect this pack.\n<size=70%>Deliver the cash to the drop zone and come back to collect this pack!</size>";
    public const float FullMessageSeconds = 3f;

    public ObjectTemplate? EffectTemplate;
    /// <summary>Value before the run's multiplier.</summary>
    public int Money = 500;

    /// <summary>
    /// The one "full" message of a run, shared by every pile of its world: the run it was shown in
    /// and the game time it clears at. A world's own, so another world (a test's, one stepped on
    /// another thread) never holds it back.
    /// </summary>
    private sealed class FullNotice
    {
        public LevelStatus? Run;
        public float ClearsAt = float.NegativeInfinity;
    }

    private static readonly Dictionary<ObjectTemplate, int> DeclaredValues = new();

    int ICashPile.Money => Money;

    /// <summary>Records a pile template's value, so drop zones can bracket it without making a copy.</summary>
    public static void DeclareValue(ObjectTemplate template, int money)
    {
        lock (DeclaredValues) DeclaredValues[template] = money;
    }

    internal static bool TryGetDeclaredValue(ObjectTemplate template, out int money)
    {
        lock (DeclaredValues) return DeclaredValues.TryGetValue(template, out money);
    }

    protected override bool CanCollect(GameObject other)
    {
        if (!other.CompareTag("Player")) return true;
        var car = other.GetComponentInParent<PlayerController>();
        return car == null || car.CanCollectSuitcase(this);
    }

    protected override void OnCantCollect(GameObject other)
    {
        float now = World.Time.GameTime;
        var notice = World.GetOrAddService(static () => new FullNotice());
        var run = Controller?.GetLevelStatus();
        if (ReferenceEquals(notice.Run, run) && now < notice.ClearsAt) return;
        notice.Run = run;
        notice.ClearsAt = now + FullMessageSeconds;
        var green = HaulderColorPalette.GetColor(HaulderColorPalette.ColorNames.Green, 0);
        Controller?.Hud?.Announce(FullMessage, true, green, FullMessageSeconds);
        VehicleSeams.Find<ICarHudEffects>(World)?.PlayOverlay(green, FullMessageSeconds, OverlayTypes.Gradient);
    }

    protected override void OnCollected(GameObject other)
    {
        PlayEffect(EffectTemplate, Transform.Position, EmissionRateFor(Money), 3f);
        GameCar(other)?.CollectSuitcase(this);
    }

    /// <summary>Forgets the current world's "full" message (a new run in tests and tools).</summary>
    internal static void ResetFullMessage()
    {
        if (World.HasCurrent && World.Current.GetService<FullNotice>() is { } notice) notice.ClearsAt = float.NegativeInfinity;
    }
}
