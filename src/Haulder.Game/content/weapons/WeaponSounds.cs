namespace Haulder.Game.Content.Weapons;

/// <summary>
/// The weapons' sounds, synthesised once per process: shots, the missile's whoosh, the bang,
/// the grenade's pin, breaking glass, the fire's crackle and the screams in it, the spike's
/// clank, the drum's knock and the shield's roar.
/// </summary>
public static class WeaponSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> _gunShot = new(() => Shot("GunShot", 0.18f, 0.35f, 21));
    private static readonly Lazy<AudioClip> _machineGunShot = new(() => Shot("MachineGunShot", 0.1f, 0.5f, 22));
    private static readonly Lazy<AudioClip> _shotgunBlast = new(() => Shot("ShotgunBlast", 0.35f, 0.18f, 23));
    private static readonly Lazy<AudioClip> _missileLaunch = new(MakeMissileLaunch);
    private static readonly Lazy<AudioClip> _bang = new(MakeBang);
    private static readonly Lazy<AudioClip> _grenadePin = new(() => Clip("GrenadePin", AudioSynth.Envelope(AudioSynth.Concat(
        AudioSynth.Tone(2400, 0.03f, Waveform.Square, 0.25f, Rate), AudioSynth.Tone(1800, 0.05f, Waveform.Triangle, 0.2f, Rate)), 0.001f, 0.07f, 0f, 0.01f, Rate)));
    private static readonly Lazy<AudioClip> _glassBreak = new(MakeGlassBreak);
    private static readonly Lazy<AudioClip> _fireLoop = new(MakeFireLoop);
    private static readonly Lazy<AudioClip> _scream = new(() => Clip("Scream", AudioSynth.Envelope(
        AudioSynth.Mix(AudioSynth.Sweep(900, 620, 0.7f, Waveform.Saw, 0.18f, Rate), AudioSynth.Sweep(1350, 930, 0.7f, Waveform.Triangle, 0.1f, Rate)), 0.04f, 0.3f, 0.6f, 0.3f, Rate)));
    private static readonly Lazy<AudioClip> _spikeClank = new(() => Clip("SpikeClank", AudioSynth.Envelope(AudioSynth.Mix(
        AudioSynth.Tone(3100, 0.12f, Waveform.Sine, 0.25f, Rate), AudioSynth.Tone(4650, 0.12f, Waveform.Sine, 0.15f, Rate)), 0.001f, 0.11f, 0f, 0.01f, Rate)));
    private static readonly Lazy<AudioClip> _barrelKnock = new(() => Clip("BarrelKnock", AudioSynth.Envelope(AudioSynth.Mix(
        AudioSynth.Sweep(180, 120, 0.25f, Waveform.Sine, 0.45f, Rate), LowPassed(AudioSynth.Noise(0.25f, 0.25f, 31, Rate), 0.2f)), 0.002f, 0.22f, 0f, 0.03f, Rate)));
    private static readonly Lazy<AudioClip> _shieldLoop = new(MakeShieldLoop);

    public static AudioClip GunShot => _gunShot.Value;
    public static AudioClip MachineGunShot => _machineGunShot.Value;
    public static AudioClip ShotgunBlast => _shotgunBlast.Value;
    public static AudioClip MissileLaunch => _missileLaunch.Value;
    public static AudioClip Bang => _bang.Value;
    public static AudioClip GrenadePin => _grenadePin.Value;
    public static AudioClip GlassBreak => _glassBreak.Value;
    /// <summary>A second of crackling flames that loops without a seam.</summary>
    public static AudioClip FireLoop => _fireLoop.Value;
    public static AudioClip Scream => _scream.Value;
    public static AudioClip SpikeClank => _spikeClank.Value;
    public static AudioClip BarrelKnock => _barrelKnock.Value;
    /// <summary>The shield's roar, looping.</summary>
    public static AudioClip ShieldLoop => _shieldLoop.Value;

    /// <summary>
    /// Makes every weapon sound on a worker thread (a location being built calls it): the templates
    /// that take them are built mid-run, at the first shot, throw or fire, and the synthesis of a
    /// fire's clips alone is over half a megabyte. One asked for meanwhile is made once, whoever
    /// gets to it first; a failure is logged and met again where the sound is asked for.
    /// </summary>
    public static void PrepareInBackground() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try
        {
            foreach (var clip in new[] { _gunShot, _machineGunShot, _shotgunBlast, _missileLaunch, _bang, _grenadePin, _glassBreak, _fireLoop, _scream, _spikeClank, _barrelKnock, _shieldLoop })
                _ = clip.Value;
        }
        catch (Exception e) { Log.Warn($"Making the weapon sounds in the background failed ({e.Message})."); }
    }, null);

    private static AudioClip Clip(string name, float[] data) => AudioSynth.ToClip(name, data, Rate);

    /// <summary>One-pole low pass in place; <paramref name="k"/> near 0 is dark, 1 is untouched.</summary>
    private static float[] LowPassed(float[] s, float k)
    {
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += k * (s[i] - y); s[i] = y; }
        return s;
    }

    private static AudioClip Shot(string name, float seconds, float brightness, uint seed)
    {
        var crack = LowPassed(AudioSynth.Noise(seconds, 0.9f, seed, Rate), brightness);
        var thump = AudioSynth.Sweep(140, 50, seconds, Waveform.Sine, 0.5f, Rate);
        return Clip(name, AudioSynth.Envelope(AudioSynth.Mix(crack, thump), 0.001f, seconds * 0.9f, 0f, seconds * 0.1f, Rate));
    }

    private static AudioClip MakeMissileLaunch()
    {
        var hiss = LowPassed(AudioSynth.Noise(0.9f, 0.6f, 41, Rate), 0.35f);
        var tone = AudioSynth.Sweep(260, 520, 0.9f, Waveform.Saw, 0.12f, Rate);
        return Clip("MissileLaunch", AudioSynth.Envelope(AudioSynth.Mix(hiss, tone), 0.05f, 0.6f, 0.3f, 0.25f, Rate));
    }

    private static AudioClip MakeBang()
    {
        var rumble = LowPassed(AudioSynth.Noise(1.4f, 0.95f, 51, Rate), 0.06f);
        var crack = LowPassed(AudioSynth.Noise(0.25f, 0.5f, 52, Rate), 0.5f);
        var boom = AudioSynth.Sweep(90, 30, 1f, Waveform.Sine, 0.5f, Rate);
        var data = AudioSynth.Mix(rumble, AudioSynth.Envelope(crack, 0.001f, 0.24f, 0f, 0.01f, Rate), boom);
        return Clip("Bang", AudioSynth.Envelope(data, 0.003f, 1.3f, 0f, 0.1f, Rate));
    }

    private static AudioClip MakeGlassBreak()
    {
        var shards = AudioSynth.Concat(
            AudioSynth.Tone(3700, 0.04f, Waveform.Triangle, 0.3f, Rate),
            AudioSynth.Tone(5200, 0.03f, Waveform.Triangle, 0.25f, Rate),
            AudioSynth.Tone(4300, 0.05f, Waveform.Triangle, 0.2f, Rate));
        var noise = LowPassed(AudioSynth.Noise(0.4f, 0.45f, 61, Rate), 0.7f);
        return Clip("GlassBreak", AudioSynth.Envelope(AudioSynth.Mix(noise, shards), 0.001f, 0.38f, 0f, 0.02f, Rate));
    }

    private static AudioClip MakeFireLoop()
    {
        int n = Rate;
        var roar = LowPassed(AudioSynth.Noise(1f, 0.35f, 71, Rate), 0.05f);
        var pops = AudioSynth.Noise(1f, 1f, 72, Rate);
        var data = new float[n];
        uint s = 73;
        for (int i = 0; i < n; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            // Sparse crackles over a low roar; both ends of the loop fade into each other.
            float crackle = (s & 1023) < 6 ? pops[i] * 0.6f : 0f;
            data[i] = roar[i] + crackle;
        }
        int fade = Rate / 40;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            data[i] = data[i] * k + data[n - fade + i] * (1f - k);
        }
        Array.Resize(ref data, n - fade);
        return Clip("FireLoop", data);
    }

    private static AudioClip MakeShieldLoop()
    {
        var roar = LowPassed(AudioSynth.Noise(1f, 0.5f, 81, Rate), 0.12f);
        var hum = AudioSynth.Tone(110, 1f, Waveform.Triangle, 0.12f, Rate);
        return Clip("ShieldLoop", AudioSynth.Mix(roar, hum));
    }
}
