using System.Globalization;

namespace Haulder.Game.Vehicles;

/// <summary>
/// What the player car carries and takes on board: the fuel in its tank (burnt with speed,
/// refilled by fuel tanks), the cash piles picked up on the road (up to its capacity with the
/// surplus, shown on the cash gauge), the power-up boxes it drives through, and the power-ups
/// mounted on its skin.
/// </summary>
public sealed class CarCargo
{
    private readonly PlayerController _car;
    private float _fuel;
    private readonly List<CollectedSuitcase> _collectedSuitcases = new();
    private int _totalCollectedCash;
    private List<GameObject>? _activePowerUps;

    internal CarCargo(PlayerController car) => _car = car;

    /// <summary>Fuel units left.</summary>
    public float Fuel => _fuel;
    /// <summary>The carried piles, in pick-up order.</summary>
    public IReadOnlyList<CollectedSuitcase> CollectedSuitcases => _collectedSuitcases;

    // ---- Fuel ------------------------------------------------------------------------------------

    /// <summary>Sets the fuel in the tank (tests, and tools that start a car part-empty).</summary>
    internal void SetFuel(float units) => _fuel = Math.Clamp(units, 0f, _car.FuelTankCapacity);

    internal void FillTank() => _fuel = _car.FuelTankCapacity;

    /// <summary>Fuel left as a fraction of a full tank.</summary>
    public float GetRemainingFuel() => _fuel / _car.FuelTankCapacity;

    /// <summary>A physics step's burn, by the share of the top speed and the car's mass; an empty tank ends the run.</summary>
    internal void BurnFuel(float dt)
    {
        float mass = _car.Body!.Mass;
        _fuel = MathF.Max(0f, _fuel - _car.Speed / _car.MaxSpeed * (1000f / mass) * dt);
        if (_fuel > 0) return;
        var (message, delay) = GameController.GameOverFor(LevelStatus.GameOverReason.Fuel);
        _car.Controller!.GameOver(LevelStatus.GameOverReason.Fuel, message, delay);
    }

    /// <summary>Refuels by the tank's percentage of a full tank.</summary>
    public void FillFuel(IFuelTank tank)
    {
        float capacity = _car.FuelTankCapacity;
        _fuel = MathF.Min(_fuel + tank.Fuel / 100f * capacity, capacity);
        _car.Missions?.UpdateMissionStatus("refueled", 1);
        _car.Controller?.SpawnRewardEffect(tank.Transform.Position, string.Format(CultureInfo.InvariantCulture, "+{0:#}%", tank.Fuel), Color.White, 0f);
    }

    /// <summary>
    /// Fills the tank up to <paramref name="absoluteFuelRate"/> of a full tank (it sets the level,
    /// it does not add). A tank more than 95 % full, or already at or above that level, is left as
    /// it is: a refill never takes fuel away.
    /// </summary>
    public void FillFuel(float absoluteFuelRate)
    {
        if (GetRemainingFuel() > 0.95f) return;
        float target = _car.FuelTankCapacity * Math.Clamp(absoluteFuelRate, 0f, 1f);
        if (!(target > _fuel)) return;
        _fuel = target;
        _car.Controller?.SpawnRewardEffect(_car.Transform.Position, string.Format(CultureInfo.InvariantCulture, "{0:#}", absoluteFuelRate * 100f), Color.White, 0f);
    }

    // ---- Cash ------------------------------------------------------------------------------------

    /// <summary>Whether the pile fits: the load may go up to the surplus above <see cref="PlayerController.MaxMoney"/>.</summary>
    public bool CanCollectSuitcase(ICashPile suitcase) => CanCarry(suitcase.Money);

    public bool CanCarry(int money) =>
        (_car.MaxMoneyAllowedSurplus + 100) / 100.0 * _car.MaxMoney >= (double)_totalCollectedCash + money;

    /// <summary>Takes a cash pile on board (refused when it does not fit).</summary>
    public void CollectSuitcase(ICashPile suitcase)
    {
        int money = suitcase.Money;
        if (!CanCarry(money)) return;
        _totalCollectedCash += money;
        _collectedSuitcases.Add(new CollectedSuitcase(money));
        _car.Controller?.SpawnRewardEffect(suitcase.Transform.Position, string.Format(CultureInfo.InvariantCulture, "${0:#}", money), Color.White, 0f);
        RefresMoneyCapacity();
        var missions = _car.Missions;
        missions?.UpdateMissionStatus("collect_cash", money);
        missions?.UpdateMissionStatus("collect_cash_pack", 1);
        _car.FindCaptures()?.Capture(ScreenCaptureTypes.PickedCash, money / 1000f, 0.8f);
    }

    public int GetTotalCollectedCash() => _totalCollectedCash;

    /// <summary><see cref="PlayerController.MaxMoney"/> minus the carried cash (negative when over).</summary>
    public int GetAvailableCashCapacity() => _car.MaxMoney - _totalCollectedCash;

    /// <summary>The carried piles in pick-up order; the car carries none afterwards.</summary>
    public List<CollectedSuitcase> DropSuitcases()
    {
        var dropped = new List<CollectedSuitcase>(_collectedSuitcases);
        _collectedSuitcases.Clear();
        _totalCollectedCash = 0;
        return dropped;
    }

    /// <summary>Drops the carried cash without reward and empties the gauge.</summary>
    public void ResetMoney(bool animate)
    {
        _collectedSuitcases.Clear();
        _totalCollectedCash = 0;
        _car.CashCapacity?.ResetCapacity(animate);
    }

    /// <summary>Redraws the cash gauge (the run's multiplier shows on it).</summary>
    public void RefresMoneyCapacity()
    {
        int multiplier = _car.Controller?.GetLevelStatus()?.MoneyMultiplier ?? 1;
        _car.CashCapacity?.SetCapacity(_totalCollectedCash, _car.MaxMoney, multiplier);
    }

    // ---- Power-ups -------------------------------------------------------------------------------

    /// <summary>Hands the box's power-up to the run.</summary>
    public void CollectPowerUp(GameObject box)
    {
        _car.Controller?.AddPowerUpFromBox(box);
        _car.Missions?.UpdateMissionStatus("collect_power_up", 1);
    }

    /// <summary>The objects mounted on the skin body's parts that carry a power-up, in hierarchy order (built once).</summary>
    public IReadOnlyList<GameObject> ActivePowerUps
    {
        get
        {
            if (_activePowerUps != null) return _activePowerUps;
            _activePowerUps = new List<GameObject>();
            var body = _car.SkinBody?.Transform;
            if (body == null) return _activePowerUps;
            for (int p = 0; p < body.ChildCount; p++)
            {
                var part = body.GetChild(p);
                for (int c = 0; c < part.ChildCount; c++)
                {
                    var mounted = part.GetChild(c).GameObject;
                    if (mounted.GetComponent<IPowerUp>() != null) _activePowerUps.Add(mounted);
                }
            }
            return _activePowerUps;
        }
    }

    /// <summary>Drops the built list of mounted power-ups: the next read builds it again (after a weapon change).</summary>
    public void ForgetActivePowerUps() => _activePowerUps = null;

    /// <summary>Every power-up under the skin body, lowest priority first, ties in hierarchy order.</summary>
    public List<IPowerUp> GetPowerUpsConfig()
    {
        var all = new List<IPowerUp>();
        _car.SkinBody?.GetComponentsInChildren(true, all);
        var order = new List<(IPowerUp p, int i)>(all.Count);
        for (int i = 0; i < all.Count; i++) order.Add((all[i], i));
        order.Sort(static (a, b) => a.p.GetPriority() != b.p.GetPriority() ? a.p.GetPriority().CompareTo(b.p.GetPriority()) : a.i.CompareTo(b.i));
        for (int i = 0; i < order.Count; i++) all[i] = order[i].p;
        return all;
    }
}
