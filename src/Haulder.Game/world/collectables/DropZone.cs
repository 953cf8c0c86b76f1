using System.Globalization;
using System.Numerics;

namespace Haulder.Game.WorldItems.Collectables;

/// <summary>
/// Where carried cash is delivered: pays every carried pile at the multiplier in force now,
/// repairs the car, shows the total and plays the delivery on the lifeboats nearby. One use:
/// entered with nothing carried it still repairs, and is gone until its target brings it back.
/// </summary>
public sealed class DropZone : Collectable
{
    public const string LifeboatTag = "Lifeboat";
    public const float LifeboatRadius = 20f;

    public ObjectTemplate? EffectTemplate;
    /// <summary>Pile templates whose values, in order, are the brackets of the lifeboat's pile models.</summary>
    public List<ObjectTemplate> CashPiles = new();
    /// <summary>Made (not pooled) on a damaged car for 2 seconds.</summary>
    public ObjectTemplate? HealingEffectTemplate;

    private List<int>? _ranges;

    /// <summary>0, then each bracket value; built when the zone is first active.</summary>
    public IReadOnlyList<int> Ranges => _ranges ??= BuildRanges();

    protected override void Awake() => _ranges ??= BuildRanges();

    private List<int> BuildRanges()
    {
        var list = new List<int>(CashPiles.Count + 1) { 0 };
        foreach (var pile in CashPiles) list.Add(PileValue(pile));
        return list;
    }

    private static readonly Dictionary<ObjectTemplate, int> PileValues = new();

    /// <summary>A pile template's value (read once from a throw-away copy).</summary>
    internal static int PileValue(ObjectTemplate template)
    {
        if (Suitcase.TryGetDeclaredValue(template, out int declared)) return declared;
        lock (PileValues)
        {
            if (PileValues.TryGetValue(template, out int v)) return v;
        }
        var probe = template.Instantiate();
        int money = probe.GetComponent<Suitcase>()?.Money ?? 0;
        GameObject.DestroyImmediate(probe);
        lock (PileValues) PileValues[template] = money;
        return money;
    }

    protected override void OnCollected(GameObject other)
    {
        var car = GameCar(other);
        if (car == null) return;
        var controller = Controller;
        float damage = 1f - car.CurrentHealth / car.Health;
        VehicleSeams.Find<ICarHudEffects>(World)?.PlayOverlay(Color.White, damage * 3f, OverlayTypes.Gradient);
        if (damage > 0 && HealingEffectTemplate != null)
        {
            var heal = HealingEffectTemplate.Instantiate(car.Transform.Position, Quaternion.Identity, car.Transform);
            Destroy(heal, 2f);
        }
        car.ResetHealth();

        var piles = car.DropSuitcases();
        if (piles.Count == 0) return;
        long total = 0;
        for (int i = 0; i < piles.Count; i++)
            total += controller?.RewardSuitcase(GameObject, piles[i]) ?? piles[i].Money;
        int a = (int)Math.Clamp(total, 0, int.MaxValue);

        PlayEffect(EffectTemplate, Transform.Position, EmissionRateFor(a), 3f);
        VehicleSeams.Find<IScreenCaptureRequests>(World)?.Capture(ScreenCaptureTypes.DroppedCash, a / 1000, 0.8f);
        controller?.SpawnRewardEffect(Transform.Position, RewardText(a), Color.White, RewardScale(a));
        PlayLifeboats(a);
        car.ResetMoney(true);
    }

    public static string RewardText(int cash) => string.Format(CultureInfo.InvariantCulture, "+${0:#}", cash);

    public static float RewardScale(int cash) => Math.Clamp(cash / 1000f, 1f, 5f);

    /// <summary>The index of the pile model for a delivery of <paramref name="cash"/>: ranges[i] &lt; cash ≤ ranges[i + 1]; -1 for none.</summary>
    public int PileModelFor(int cash)
    {
        var r = Ranges;
        for (int i = 0; i + 1 < r.Count; i++)
            if (r[i] < cash && cash <= r[i + 1]) return i;
        return -1;
    }

    private void PlayLifeboats(int cash)
    {
        int model = PileModelFor(cash);
        var position = Transform.Position;
        foreach (var boat in World.FindGameObjectsWithTag(LifeboatTag))
        {
            if (Vector3.Distance(boat.Transform.Position, position) > LifeboatRadius) continue;
            boat.GetComponent<Animator>()?.SetTrigger("Collect");
            var piles = boat.Find("CashPile")?.Transform;
            if (piles == null) continue;
            for (int i = 0; i < piles.ChildCount; i++) piles.GetChild(i).GameObject.SetActive(i == model);
        }
    }
}
