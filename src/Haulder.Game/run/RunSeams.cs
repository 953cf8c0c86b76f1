using System.Collections;
using System.Numerics;

namespace Haulder.Game.Run;

// The parts of the game that the game controller drives but that are built elsewhere. Each is an
// interface: a component that implements it in the game-play scene (or a world service of that
// type, or an explicit assignment on the controller) is found when the controller starts, and
// when none exists the call is skipped. So the run core works on an empty scene, and the HUD,
// the car, the spawners and the rest plug in by implementing their interface.

/// <summary>The in-run HUD (GuiController).</summary>
public interface IGameHud
{
    void RefreshRewards();
    void RefreshNextMultiplierProgress(float progress);
    void RefreshMultiplier(int multiplier);
    /// <summary>Queues (or, when immediate, shows at once) a caption for <paramref name="suspend"/> seconds.</summary>
    void Announce(string text, bool immediate, Color color, float suspend);
    void ResetGui();
    void SetGameStartedMode();
    void SetGameOverMode(string message, bool isNewRecord);
    void SetRevivedMode();
    void HideHud();
    void ShowHud();
    void ShowPowerUpHighlights();
    /// <summary>Freezes time, shows the pause panel and pauses the run.</summary>
    void Pause();
}

/// <summary>The player's car (PlayerController), found on the controller's <see cref="GameController.Player"/>.</summary>
public interface IPlayerCar
{
    /// <summary>The power-up objects fitted to the car, each carrying an IPowerUp, in hierarchy order.</summary>
    IReadOnlyList<GameObject> ActivePowerUps { get; }
    void ResetCar();
    void ResetMoney(bool keep);
    void StartDriving();
    void RefresMoneyCapacity();
}

/// <summary>The car catalogue (CarsManager): makes the selected car and names it.</summary>
public interface ICarCatalogue
{
    GameObject? InstansiateSelectedCar();
    /// <summary>The selected car's name, the "Car" of analytics events.</summary>
    string GetSelectedCarName();
}

/// <summary>The location catalogue (LevelManager): the selected location's properties.</summary>
public interface ILocationCatalogue
{
    WorldProperties? GetLocationProperties();
}

/// <summary>The location's first-visit tour (LevelIntro).</summary>
public interface ILevelIntro
{
    GameObject GameObject { get; }
    /// <summary>The tour as a timed sequence; calls <paramref name="onComplete"/> when played through or skipped.</summary>
    IEnumerator StartLevelIntroduction(Action onComplete);
    bool Skipped();
}

/// <summary>The police spawner of the scene.</summary>
public interface IPoliceSpawner { void Initialize(); }

/// <summary>The road-barrier spawner of the scene.</summary>
public interface IBarrierSpawner { void Initialize(); }

/// <summary>A car's stop detector: forgets standing still (the countdown does not count).</summary>
public interface IStopDetector { void ResetDetector(); }

/// <summary>The run camera.</summary>
public interface IRunCamera
{
    void Follow(GameObject? target, bool immediately);
    void CloseUp(float zoomInDuration, float sizeFactor, float zoomOutDuration);
    void StopCloseUp();
}

/// <summary>Music and one-shot sounds (the audio manager).</summary>
public interface IRunAudio
{
    void TransitionToGamePlayMusic();
    void PlayOneShot(object clip, float volume);
}

/// <summary>The gameplay missions (progress by mission id) and their list on the HUD.</summary>
public interface IGameplayMissions
{
    void UpdateMissionStatus(string missionId, float value);
    void ResetHudList();
}

/// <summary>The rate-app prompt: decides whether to ask for a rating.</summary>
public interface IRateApp { void ShowRateApp(); }

/// <summary>The screen captures of the run.</summary>
public interface IScreenCaptures { void ResetCaptures(); }

/// <summary>The spawn-target index of the scene.</summary>
public interface ISpawnTargets
{
    void Initialize();
    void ClearCashPiles();
}

/// <summary>The object recycler: takes back pooled objects.</summary>
public interface IRunRecycler { void Recycle(GameObject obj); }

/// <summary>A partner car, returned to the recycler at a reset.</summary>
public interface IPartnerCar { GameObject GameObject { get; } }

/// <summary>Puts the scene's loose props back at rest (every non-kinematic body not tagged "Player" or "Cop").</summary>
public interface ILooseBodies { void ResetLooseBodies(); }

/// <summary>The floating reward text (RewardEffect taken from the recycler).</summary>
public interface IRewardEffects
{
    /// <summary>Shows <paramref name="text"/> at <paramref name="position"/>; grows towards <paramref name="scale"/> only when it is above 0.</summary>
    void Spawn(Vector3 position, string text, Color color, float scale);
}

/// <summary>A destroyed police car's worth (CopController).</summary>
public interface ICopReward
{
    int Value { get; }
    Transform Transform { get; }
}

/// <summary>A power-up box: the template of the power-up it holds.</summary>
public interface IPowerUpBox { GameObject? PowerUp { get; } }
