namespace Haulder.Engine.Audio;

/// <summary>
/// A sound in memory: interleaved float PCM in [-1, 1]. The game makes its clips in code
/// (<see cref="AudioSynth"/>); the host uploads <see cref="Samples"/> when it first plays one,
/// and again when <see cref="Version"/> changes.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples ?? Array.Empty<float>();
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; set; }
    public int Channels { get; }
    public int SampleRate { get; }
    public float[] Samples { get; private set; }
    public int Version { get; private set; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>Replaces the samples (same channel count); the host re-uploads.</summary>
    public void SetData(float[] samples)
    {
        Samples = samples ?? Array.Empty<float>();
        Version++;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>Makes mono PCM in code: tones, sweeps, noise, envelopes, mixes.</summary>
public static class AudioSynth
{
    public const int DefaultRate = 44100;

    public static float[] Tone(float frequency, float seconds, Waveform waveform = Waveform.Sine, float amplitude = 0.5f, int sampleRate = DefaultRate) =>
        Sweep(frequency, frequency, seconds, waveform, amplitude, sampleRate);

    /// <summary>A tone whose frequency glides linearly from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float[] Sweep(float from, float to, float seconds, Waveform waveform = Waveform.Sine, float amplitude = 0.5f, int sampleRate = DefaultRate)
    {
        int n = FrameCount(seconds, sampleRate);
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            double f = from + (to - from) * t;
            data[i] = amplitude * Wave(waveform, phase);
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }
        return data;
    }

    /// <summary>White noise from a fixed seed, so the same call always makes the same sound.</summary>
    public static float[] Noise(float seconds, float amplitude = 0.5f, uint seed = 1, int sampleRate = DefaultRate)
    {
        int n = FrameCount(seconds, sampleRate);
        var data = new float[n];
        uint s = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < n; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            data[i] = amplitude * ((s / (float)uint.MaxValue) * 2f - 1f);
        }
        return data;
    }

    /// <summary>Shapes the samples in place with attack, decay, sustain level and release (seconds).</summary>
    public static float[] Envelope(float[] samples, float attack, float decay, float sustain, float release, int sampleRate = DefaultRate)
    {
        int n = samples.Length;
        int a = Math.Min(n, FrameCount(attack, sampleRate));
        int d = Math.Min(n - a, FrameCount(decay, sampleRate));
        int r = Math.Min(n - a - d, FrameCount(release, sampleRate));
        int releaseStart = n - r;
        for (int i = 0; i < n; i++)
        {
            float k;
            if (i < a) k = a > 0 ? i / (float)a : 1f;
            else if (i < a + d) k = 1f + (sustain - 1f) * ((i - a) / (float)Math.Max(1, d));
            else k = sustain;
            if (i >= releaseStart && r > 0) k *= 1f - (i - releaseStart) / (float)r;
            samples[i] *= k;
        }
        return samples;
    }

    /// <summary>Adds the inputs sample by sample (the longest sets the length), clamped to [-1, 1].</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var data = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) data[i] += p[i];
        for (int i = 0; i < n; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return data;
    }

    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var data = new float[n];
        int at = 0;
        foreach (var p in parts) { Array.Copy(p, 0, data, at, p.Length); at += p.Length; }
        return data;
    }

    public static AudioClip ToClip(string name, float[] samples, int sampleRate = DefaultRate) => new(name, samples, 1, sampleRate);

    private static int FrameCount(float seconds, int rate) => Math.Max(0, (int)MathF.Round(MathF.Max(0, seconds) * rate));

    private static float Wave(Waveform w, double phase) => w switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Saw => (float)(2 * phase - 1),
        _ => (float)Math.Sin(phase * 2 * Math.PI),
    };
}
