using System.Globalization;

namespace Haulder.Game.Replay;

/// <summary>
/// Plays a <see cref="ReplayFile"/> back: the game starts as it was recorded (same options, screen and
/// profile, the profile kept in memory so the player's is never touched), then every recorded
/// frame is handed to the world as the host handed it. At the end it tells whether the playback
/// met every checkpoint and ended with the same run record.
/// </summary>
public sealed class ReplayPlayback
{
    private RunTapePlayer? _player;

    private ReplayPlayback(ReplayFile replay) => Replay = replay;

    public ReplayFile Replay { get; }

    /// <summary>Puts the recorded profile in place and answers the options to start the game with.</summary>
    public static ReplayPlayback Prepare(ReplayFile replay, string? dataFolder)
    {
        PlayerPrefs.Use(replay.ProfileStore());
        var playback = new ReplayPlayback(replay);
        // The bundled settings, whatever the file names: a path or address from a file that came
        // from outside is not followed.
        bool elsewhere = replay.Options.ConfigSource != null;
        foreach (var e in replay.Profile) elsewhere |= e.Key == RemoteConfigSource.SettingsKey;
        if (elsewhere) Log.Warn("The replay was recorded with remote settings from another source; it plays with the bundled ones and may part from its recording.");
        playback.Options = replay.Options with { DataFolder = dataFolder, ConfigSource = RemoteConfigSource.BundledPath };
        return playback;
    }

    public GameOptions Options { get; private set; } = new();

    /// <summary>Takes over the world's input; attach where the recording was attached, right after the world was made.</summary>
    public void Attach(World world) => _player = RunTapePlayer.Attach(world, Replay.Tape, Replay.Frames, Replay.Checkpoints);

    public int Frame => _player?.Frame ?? 0;
    public bool Finished => _player == null || _player.Finished;
    /// <summary>Whether the frames before the kept run's briefing are still being played (a window may hurry through them).</summary>
    public bool BeforeRun => Frame < Replay.RunStartFrame;

    /// <summary>Plays the next recorded frame; false when there is none left. A broken frame ends the playback (logged).</summary>
    public bool Step(World world)
    {
        if (_player == null || _player.Finished || Broken != null) return false;
        try { return _player.Step(world); }
        catch (TapeFormatException e)
        {
            Broken = $"frame {_player.Frame + 1} is broken: {e.Message}";
            Log.Error($"ReplayFile stopped: {Broken}");
            return false;
        }
    }

    /// <summary>Why the playback stopped early, or null.</summary>
    public string? Broken { get; private set; }

    /// <summary>Played to the end, every checkpoint met, and the same run record.</summary>
    public bool Matched(World world) =>
        Broken == null && Finished && _player!.FirstDifferentFrame == 0 && ReplayRecording.RunRecordLine(world) == Replay.RunRecord;

    /// <summary>Whether the playback matched, as <see cref="Finish"/> found it.</summary>
    public bool LastVerdictMatched { get; private set; }

    /// <summary>The verdict at the end of a playback, remembered in <see cref="LastVerdictMatched"/>.</summary>
    public string Finish(World world)
    {
        LastVerdictMatched = Matched(world);
        return Verdict(world);
    }

    /// <summary>A line for the player or the log: whether the playback matched the recording, and where it parted if not.</summary>
    public string Verdict(World world)
    {
        var inv = CultureInfo.InvariantCulture;
        string record = ReplayRecording.RunRecordLine(world);
        if (Broken != null) return $"replay: stopped, {Broken}";
        if (!Finished) return string.Create(inv, $"replay: stopped at frame {Frame} of {Replay.Frames}");
        if (_player!.FirstDifferentFrame > 0)
            return string.Create(inv, $"replay: parted from the recording by frame {_player.FirstDifferentFrame} ({_player.CheckpointsMatched} checkpoints matched before it)");
        if (record != Replay.RunRecord) return $"replay: every checkpoint matched but the run ended differently (recorded \"{Replay.RunRecord}\")";
        return string.Create(inv, $"replay: matched the recording, {Replay.Frames} frames, {_player.CheckpointsMatched} checkpoints, the same run record");
    }
}
