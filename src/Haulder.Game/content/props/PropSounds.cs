namespace Haulder.Game.Content.Props;

/// <summary>The props' sounds, synthesised on first use: a trash can's clatter, three rustles of leaves, a splash.</summary>
public static class PropSounds
{
    private const int Rate = 22050;
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>Tinny knocks over a short rattle of noise.</summary>
    public static AudioClip TrashCanClatter => Get("TrashCanClatter", () =>
    {
        var rattle = AudioSynth.Envelope(HighPass(AudioSynth.Noise(0.35f, 0.35f, 11, Rate), 0.6f), 0.002f, 0.3f, 0f, 0.04f, Rate);
        var knock = AudioSynth.Envelope(AudioSynth.Mix(AudioSynth.Tone(523, 0.18f, Waveform.Triangle, 0.25f, Rate), AudioSynth.Tone(1397, 0.18f, Waveform.Sine, 0.12f, Rate)), 0.001f, 0.16f, 0f, 0.02f, Rate);
        var second = AudioSynth.Envelope(AudioSynth.Tone(740, 0.12f, Waveform.Triangle, 0.18f, Rate), 0.001f, 0.1f, 0f, 0.02f, Rate);
        var late = new float[second.Length + Rate / 12];
        Array.Copy(second, 0, late, Rate / 12, second.Length);
        return AudioSynth.Mix(rattle, knock, late);
    });

    /// <summary>Soft, dry rustles of leaves, each a little different.</summary>
    public static readonly AudioClip[] LeavesRustles =
    {
        Rustle("LeavesRustle1", 0.45f, 21, 0.35f),
        Rustle("LeavesRustle2", 0.6f, 22, 0.5f),
        Rustle("LeavesRustle3", 0.38f, 23, 0.25f),
    };

    /// <summary>A splash: a burst of filtered noise that settles into a gurgle.</summary>
    public static AudioClip WaterSplash => Get("WaterSplash", () =>
    {
        var body = LowPass(AudioSynth.Noise(0.9f, 0.7f, 31, Rate), 0.12f);
        AudioSynth.Envelope(body, 0.01f, 0.8f, 0f, 0.08f, Rate);
        var drop = AudioSynth.Envelope(AudioSynth.Sweep(420, 160, 0.25f, Waveform.Sine, 0.25f, Rate), 0.005f, 0.22f, 0f, 0.02f, Rate);
        return AudioSynth.Mix(body, drop);
    });

    private static AudioClip Rustle(string name, float seconds, uint seed, float cutoff) => Get(name, () =>
    {
        var n = HighPass(LowPass(AudioSynth.Noise(seconds, 0.5f, seed, Rate), cutoff), 0.3f);
        // Grains: the noise swells and dips a few times, as leaves settle.
        for (int i = 0; i < n.Length; i++)
        {
            float t = i / (float)Rate;
            n[i] *= 0.55f + 0.45f * MathF.Sin(t * (23f + seed % 5)) * MathF.Sin(t * 7f);
        }
        return AudioSynth.Envelope(n, 0.03f, seconds * 0.8f, 0f, 0.05f, Rate);
    });

    private static AudioClip Get(string name, Func<float[]> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var clip)) Cache[name] = clip = AudioSynth.ToClip(name, make(), Rate);
            return clip;
        }
    }

    /// <summary>One-pole low-pass in place; <paramref name="k"/> near 0 is dark, 1 passes everything.</summary>
    private static float[] LowPass(float[] s, float k)
    {
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += k * (s[i] - y); s[i] = y; }
        return s;
    }

    /// <summary>The input less its low-passed self: the hiss without the rumble.</summary>
    private static float[] HighPass(float[] s, float k)
    {
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += k * (s[i] - y); s[i] -= y * 0.85f; }
        return s;
    }
}
