/*
 * Checks mixer volumes, voice gain, playback clocks, pausing, point-sound reuse, sample synthesis
 * and recovery from a failing backend, all without a sound device. Each test works on its own
 * World, whose AudioSystem is given a SilentAudioBackend that tracks voices without playing them.
 * Time moves only through World.Step, so clip positions and fades can be worked out exactly. Game
 * objects are created without being handed the world, so the world has to exist before them.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.Audio;

public class AudioTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no voices or objects carry over
    /// in this world.
    /// </summary>
    private readonly World _world = new();
    private readonly SilentAudioBackend _backend = new();
    private readonly AudioSystem _audio;

    /// <summary>
    /// The backend is set before a test plays anything, so the voices it starts can be counted in
    /// _backend.
    /// </summary>
    public AudioTests()
    {
        _audio = AudioSystem.For(_world);
        _audio.Backend = _backend;
    }

    /// <summary>
    /// Builds the standard mixer and hands out the two groups the tests adjust; the master level is
    /// reached through its exposed name instead.
    /// </summary>
    private static AudioMixer MakeMixer(out AudioMixerGroup music, out AudioMixerGroup sfx)
    {
        var mixer = AudioMixer.CreateStandard("Main");
        music = mixer.FindGroup("Music")!;
        sfx = mixer.FindGroup("Sfx")!;
        return mixer;
    }

    /// <summary>
    /// Five steps of 0.1 s are half of the one-second fade from 0 to -20 dB, so the volume must
    /// read -10 dB.
    /// </summary>
    [Fact]
    public void SnapshotTransition_IsHalfWayHalfWayThrough_OnRealTime_AndCanBeInterrupted()
    {
        var mixer = MakeMixer(out var music, out _);
        var paused = mixer.AddSnapshot("Paused").SetVolume(music, -20f);
        _world.Time.TimeScale = 0; // the game is paused; the transition still runs
        paused.TransitionTo(1f);
        for (int i = 0; i < 5; i++) _world.Step(0.1f);
        Assert.True(mixer.GetFloat("MusicVolume", out float half));
        Assert.Equal(-10f, half, 3);
        Assert.True(mixer.InTransition);

        // Back to the default from where it is now: -10 dB to 0 dB in 0.5 s.
        mixer.DefaultSnapshot.TransitionTo(0.5f);
        // Half of the 0.5 s fade has passed, so -10 dB has risen to -5 dB.
        _world.Step(0.25f);
        Assert.Equal(-5f, music.VolumeDb, 3);
        // Much longer than the 0.25 s left: the fade must stop at its target and not run past it.
        _world.Step(1f);
        Assert.Equal(0f, music.VolumeDb, 3);
        Assert.False(mixer.InTransition);
    }

    [Fact]
    public void ExposedValue_HoldsAgainstSnapshotsUntilCleared()
    {
        var mixer = MakeMixer(out var music, out _);
        var quiet = mixer.AddSnapshot("Quiet").SetVolume(music, -30f);
        Assert.True(mixer.SetFloat("MusicVolume", -6f));
        // A zero-length transition applies at once, with no step needed, yet the exposed -6 dB
        // still wins.
        quiet.TransitionTo(0f);
        Assert.Equal(-6f, music.VolumeDb);
        Assert.True(mixer.ClearFloat("MusicVolume"));
        // The snapshot's -30 dB was kept underneath and shows as soon as the exposed value is
        // cleared.
        Assert.Equal(-30f, music.VolumeDb);
        // An unknown name is reported by a false result, not by an exception.
        Assert.False(mixer.SetFloat("NoSuchVolume", 0f));
        Assert.False(mixer.GetFloat("NoSuchVolume", out _));
    }

    [Fact]
    public void VoiceGain_MultipliesSourceVolume_GroupChain_Distance_AndListenerVolume()
    {
        var mixer = MakeMixer(out _, out var sfx);
        // Decibels convert as 10^(dB/20), and 10^(-6.0206/20) is 0.5.
        mixer.SetFloat("MasterVolume", -6.0206f); // x0.5
        mixer.SetFloat("SfxVolume", -80f + 0f);   // silence
        // The listener stays at the origin, so the horn at x = 4 is four units away.
        var listenerObj = new GameObject("Ears");
        listenerObj.AddComponent<AudioListener>();
        var go = new GameObject("Horn");
        go.Transform.Position = new Vector3(4, 0, 0); // to the listener's right
        var src = go.AddComponent(new AudioSource { Volume = 0.8f, SpatialBlend = 1f, MinDistance = 2f, OutputAudioMixerGroup = sfx, PlayOnAwake = false });

        // The plain formula would give 0.0001 for -80 dB; the exact comparison demands true zero
        // at that level.
        Assert.Equal(0f, _audio.ComputeVoice(src).Gain);
        mixer.SetFloat("SfxVolume", 0f);
        var p = _audio.ComputeVoice(src, 0.5f);
        // 0.8 × 0.5 (one-shot scale) × 0.5 (master) × 2/4 (logarithmic past min distance)
        Assert.Equal(0.1f, p.Gain, 4);
        // The horn lies straight to the side, so the pan is fully right.
        Assert.Equal(1f, p.Pan, 4);

        src.SpatialBlend = 0.5f;
        // Half blend takes the distance factor halfway between 1 (flat) and 0.5 (spatial), which
        // is 0.75, so the gain is 0.15.
        Assert.Equal(0.8f * 0.5f * 0.5f * 0.75f, _audio.ComputeVoice(src, 0.5f).Gain, 4);
        // The listener volume is static and scales the finished product, halving 0.15 to 0.075.
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.8f * 0.5f * 0.5f * 0.75f * 0.5f, _audio.ComputeVoice(src, 0.5f).Gain, 4);
    }

    /// <summary>
    /// Minimum distance is 1 and maximum 100. Logarithmic gives min / distance, so 10 units leave
    /// 0.1, and 1000 is held at 1/100. Linear falls evenly between the two: (100 - 50.5) / 99 is
    /// 0.5, and beyond the maximum it is 0. Closer than the minimum the gain stays 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 0.01f)] // held from max distance on
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 50.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 200f, 0f)]
    public void Attenuation_FollowsTheRolloffCurve(AudioRolloffMode mode, float distance, float expected) =>
        Assert.Equal(expected, AudioSystem.Attenuation(mode, distance, 1f, 100f), 4);

    [Fact]
    public void MainClipEnds_LoopsGoOn_OneShotsAndPointSoundsCleanUp()
    {
        var clip = AudioSynth.ToClip("beep", AudioSynth.Tone(440, 0.1f));
        var loop = AudioSynth.ToClip("hum", AudioSynth.Tone(110, 0.1f));
        var go = new GameObject("Speaker");
        var once = go.AddComponent(new AudioSource { Clip = clip });   // plays on awake
        var looping = go.AddComponent(new AudioSource { Clip = loop, Loop = true });
        once.PlayOneShot(clip, 0.5f);
        var point = AudioSource.PlayClipAtPoint(clip, new Vector3(1, 2, 3), 0.7f)!;
        Assert.True(once.IsPlaying && looping.IsPlaying && point.IsPlaying);
        // Two main clips, the one-shot and the point sound make four voices.
        Assert.Equal(4, _backend.ActiveVoiceCount);

        _world.Step(0.05f);
        Assert.Equal(0.05f, once.Time, 4);
        // The total is now 0.11 s, past the end of the 0.1 s clips; the loop has wrapped round to
        // 0.01 s.
        _world.Step(0.06f);
        Assert.False(once.IsPlaying);
        Assert.False(once.IsSounding);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.01f, looping.Time, 3);
        // The finished point sound's object is switched off, which is how it waits for reuse.
        Assert.False(point.GameObject.ActiveSelf);
        Assert.False(point.IsSounding);
        Assert.Equal(1, _backend.ActiveVoiceCount);

        go.SetActive(false); // disabling stops
        Assert.Equal(0, _backend.ActiveVoiceCount);
    }

    [Fact]
    public void PointSounds_ReuseTheirPutAwayObjects_WithFreshSettings_AndOverlapAsBefore()
    {
        var clip = AudioSynth.ToClip("pop", AudioSynth.Tone(440, 0.1f));
        var first = AudioSource.PlayClipAtPoint(clip, new Vector3(1, 0, 0), 0.4f)!;
        // Changed on purpose, so that settings left over from an earlier use would show up after
        // the object is taken again.
        first.Pitch = 2f;
        first.Mute = true;
        var second = AudioSource.PlayClipAtPoint(clip, new Vector3(2, 0, 0), 0.5f)!;
        Assert.NotSame(first, second); // two at once: two objects, two voices
        Assert.Equal(2, _backend.ActiveVoiceCount);
        // Remembered so that reuse can be proved by the count not growing.
        int objects = _world.Objects.Count;

        _world.Step(0.2f);
        Assert.Equal(0, _backend.ActiveVoiceCount);
        Assert.Equal(2, _audio.IdlePointSources);

        var again = AudioSource.PlayClipAtPoint(clip, new Vector3(3, 0, 0), 0.9f)!;
        // Which of the two idle objects is handed out is left open.
        Assert.True(ReferenceEquals(again, first) || ReferenceEquals(again, second));
        Assert.Equal(objects, _world.Objects.Count);
        Assert.True(again.GameObject.ActiveSelf && again.IsPlaying);
        Assert.Equal(new Vector3(3, 0, 0), again.Transform.Position);
        Assert.Equal((0.9f, 1f, false, 1f), (again.Volume, again.Pitch, again.Mute, again.SpatialBlend));
        // Goes through to the backend: the reused source must own a live voice playing the right
        // clip.
        Assert.True(_backend.TryGetVoice(again.Main.Handle, out var voice));
        Assert.Same(clip, voice.Clip);

        // A put-away one destroyed meanwhile (its scene went) is not taken again.
        var idle = ReferenceEquals(again, first) ? second : first;
        // The other object is still playing, so with this idle one destroyed the next sound needs
        // a new object.
        GameObject.DestroyImmediate(idle.GameObject);
        var next = AudioSource.PlayClipAtPoint(clip, Vector3.Zero)!;
        Assert.True(next.GameObject.IsAlive && next.IsPlaying);
        Assert.NotSame(idle, next);
        Assert.NotSame(again, next);
    }

    [Fact]
    public void Pausing_HoldsTheClock_AndTheListenerPauseSparesSourcesThatIgnoreIt()
    {
        var clip = AudioSynth.ToClip("tone", AudioSynth.Tone(220, 1f));
        var go = new GameObject("S");
        var game = go.AddComponent(new AudioSource { Clip = clip });
        var menu = go.AddComponent(new AudioSource { Clip = clip, IgnoreListenerPause = true });
        // A pause for all sources at once: the first source stays at 0 while the one that ignores
        // it plays on to 0.2 s.
        AudioListener.Pause = true;
        _world.Step(0.2f);
        Assert.Equal(0f, game.Time);
        Assert.Equal(0.2f, menu.Time, 4);
        AudioListener.Pause = false;
        // Now the source's own pause holds the clock, with the listener running again.
        game.Pause();
        _world.Step(0.2f);
        Assert.Equal(0f, game.Time);
        Assert.True(game.IsPaused);
        // Playback resumes from the held position, so one step of 0.2 s gives exactly 0.2.
        game.UnPause();
        _world.Step(0.2f);
        Assert.Equal(0.2f, game.Time, 4);
    }

    [Fact]
    public void Synth_MakesTheLengthAskedForAndShapesIt()
    {
        // Half a second at 1000 samples per second is 500 samples. A square wave has a constant
        // magnitude, so a sample's absolute value shows the envelope directly.
        var tone = AudioSynth.Envelope(AudioSynth.Tone(1000, 0.5f, Waveform.Square, 1f, 1000), 0.1f, 0.1f, 0.5f, 0.1f, 1000);
        Assert.Equal(500, tone.Length);
        Assert.Equal(0f, tone[0]);                       // attack starts silent
        // Sample 250 is at 0.25 s, after attack and decay end at 0.2 s and before the release
        // starts at 0.4 s.
        Assert.Equal(0.5f, MathF.Abs(tone[250]), 3);     // sustain level
        Assert.True(MathF.Abs(tone[499]) < 0.02f);       // released
        // The last argument seeds the noise: equal seeds repeat the samples and different ones do
        // not.
        Assert.Equal(AudioSynth.Noise(0.01f, 1f, 7), AudioSynth.Noise(0.01f, 1f, 7));
        Assert.NotEqual(AudioSynth.Noise(0.01f, 1f, 7), AudioSynth.Noise(0.01f, 1f, 8));
    }

    /// <summary>
    /// Starting a voice succeeds and updating it throws, so the failure arrives in the middle of
    /// playback.
    /// </summary>
    private sealed class BrokenBackend : IAudioBackend
    {
        public string Name => "Broken";
        public int StartVoice(AudioClip clip, float startTime, in VoiceParams parameters) => 1;
        public void UpdateVoice(int handle, in VoiceParams parameters) => throw new InvalidOperationException("device lost");
        public void SetVoicePaused(int handle, bool paused) { }
        public void StopVoice(int handle) { }
        public void EndFrame(float deltaTime) { }
    }

    [Fact]
    public void ABackendThatFails_IsReplacedBySilence_AndPlaybackGoesOn()
    {
        _audio.Backend = new BrokenBackend();
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        // Log is static, so the handler and the console setting are put back in the finally block
        // even when a check fails.
        Log.LineWritten += Listen;
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            var go = new GameObject("S");
            var src = go.AddComponent(new AudioSource { Clip = AudioSynth.ToClip("t", AudioSynth.Tone(300, 1f)) });
            _world.Step(0.1f);
            // A second step shows that the error is logged once and not again each frame.
            _world.Step(0.1f);
            Assert.IsType<SilentAudioBackend>(_audio.Backend);
            Assert.Single(errors);
            Assert.True(src.IsPlaying);
            // Both steps count towards the clock, including the one in which the backend failed.
            Assert.Equal(0.2f, src.Time, 4);
        }
        finally
        {
            Log.LineWritten -= Listen;
            Log.WriteToConsole = console;
        }
    }
}
