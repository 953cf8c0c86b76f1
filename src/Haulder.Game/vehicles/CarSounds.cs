/*
 * Synthesizes car sounds as sample arrays instead of loading them. Reading a clip property runs
 * its maker through a Lazy the first time and returns the same clip from then on, while
 * PrepareInBackground reads them ahead of need on a pool thread. Each maker computes its samples
 * one by one at the shared Rate, scales them to a chosen peak with Normalize and wraps them with
 * Clip. Loops take their noise from LoopedNoise so the ends meet, whereas most one-shots are
 * tapered by Fade. Noise seeds are fixed, so a sound comes out the same on each run.
 */
namespace Haulder.Game.Vehicles;

/// <summary>
/// The cars' sounds, made in code once per process: the engine and road loops, three crashes,
/// the explosion, the engine start, the tyre squeal and pop, the fuel warning and a soft puff.
/// Short, soft-edged and normalised below full scale so that several can overlap.
/// </summary>
public static class CarSounds
{
    /// <summary>
    /// Samples per second. Makers turn an index into time with i / Rate, and tones must stay below
    /// half of it (11025 Hz) or they fold back as false pitches.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// Lazy's default mode lets one thread run the maker while others wait for its result. It also
    /// keeps an exception the maker throws and rethrows it on later reads, so a failed clip is not
    /// retried.
    /// </summary>
    private static readonly Lazy<AudioClip> _engineLoop = new(MakeEngineLoop);
    private static readonly Lazy<AudioClip> _roadLoop = new(MakeRoadLoop);
    /// <summary>
    /// The two zeros switch off the metal ring and the rattle, leaving only thump and noise; the
    /// middle crash adds the ring, and the big one adds both.
    /// </summary>
    private static readonly Lazy<AudioClip> _smallCrash = new(() => MakeCrash("SmallCrash", 0.25f, 0.06f, 0.03f, 0f, 0f, 0.7f, 11));
    private static readonly Lazy<AudioClip> _crash = new(() => MakeCrash("Crash", 0.5f, 0.1f, 0.07f, 0.15f, 0f, 0.8f, 12));
    private static readonly Lazy<AudioClip> _bigCrash = new(() => MakeCrash("BigCrash", 0.9f, 0.18f, 0.15f, 0.35f, 0.45f, 0.9f, 13));
    private static readonly Lazy<AudioClip> _explosion = new(MakeExplosion);
    private static readonly Lazy<AudioClip> _engineStart = new(MakeEngineStart);
    private static readonly Lazy<AudioClip> _tyreSqueal = new(MakeTyreSqueal);
    private static readonly Lazy<AudioClip> _tyrePop = new(MakeTyrePop);
    private static readonly Lazy<AudioClip> _fuelAlert = new(MakeFuelAlert);
    private static readonly Lazy<AudioClip> _poof = new(MakePoof);

    /// <summary>Half a second of engine at pitch 1 (36 Hz firing), looping without a seam.</summary>
    public static AudioClip EngineLoop => _engineLoop.Value;
    /// <summary>A second of tyre and road rumble, looping; its pitch follows the speed.</summary>
    public static AudioClip RoadLoop => _roadLoop.Value;
    public static AudioClip SmallCrash => _smallCrash.Value;
    public static AudioClip Crash => _crash.Value;
    public static AudioClip BigCrash => _bigCrash.Value;
    public static AudioClip Explosion => _explosion.Value;
    public static AudioClip EngineStart => _engineStart.Value;
    public static AudioClip TyreSqueal => _tyreSqueal.Value;
    public static AudioClip TyrePop => _tyrePop.Value;
    public static AudioClip FuelAlert => _fuelAlert.Value;
    public static AudioClip Poof => _poof.Value;

    /// <summary>
    /// Makes every car sound on a worker thread (a location being built calls it), so the cars of
    /// the run find them made; one asked for meanwhile is made once, whoever gets to it first.
    /// Only samples come of it; a failure is logged and met again where the sound is asked for.
    /// </summary>
    public static void PrepareInBackground() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        // An exception escaping a pool thread would end the process. The try surrounds the whole
        // loop, so the first failure leaves the remaining clips to be made by whoever first reads
        // them.
        try
        {
            foreach (var clip in new[] { _engineLoop, _roadLoop, _engineStart, _tyreSqueal, _smallCrash, _crash, _bigCrash, _explosion, _tyrePop, _fuelAlert, _poof })
                _ = clip.Value;
        }
        catch (Exception e) { Log.Warn($"Making the car sounds in the background failed ({e.Message})."); }
    }, null);

    // ---- Makers ------------------------------------------------------------------------

    private static AudioClip MakeEngineLoop()
    {
        const float seconds = 0.5f, f0 = 36f; // whole cycles of every harmonic in the clip: it loops cleanly
        int n = Frames(seconds);
        var noise = LoopedNoise(n, 0.18f, 101);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The phase comes straight from i, so nothing drifts: 36 Hz over 0.5 s is exactly 18
            // cycles. Changing either number so that their product is not whole would make the
            // loop click.
            double w = 2 * Math.PI * f0 * i / Rate;
            double tone = 0.45 * Math.Sin(w) + 0.3 * Math.Sin(2 * w + 0.3) + 0.18 * Math.Sin(3 * w + 1.1)
                + 0.1 * Math.Sin(4 * w + 2.0) + 0.06 * Math.Sin(6 * w + 0.7);
            // Runs from 0 to 1 once per cycle, and the cube narrows its crest, so the noise comes
            // in bursts in time with the tone. At sin(w) = 0 it is 0.125, giving the noise a gain
            // of 0.3875 before the 0.6.
            double pulse = Math.Pow((1 + Math.Sin(w)) * 0.5, 3);
            double v = 0.7 * tone + noise[i] * (0.3 + 0.7 * pulse) * 0.6;
            data[i] = (float)Math.Tanh(1.5 * v);
        }
        // No Fade here: tapering the ends would make the loaded loop dip on each pass.
        return Clip("EngineLoop", Normalize(data, 0.6f));
    }

    private static AudioClip MakeRoadLoop()
    {
        int n = Frames(1f);
        // Different seeds keep the two layers unrelated; the smaller smoothing factor leaves
        // mostly low frequencies, the larger one lets more of the highs through.
        var rumble = LoopedNoise(n, 0.03f, 202);
        var hiss = LoopedNoise(n, 0.25f, 203);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = rumble[i] * 0.8f + hiss[i] * 0.15f;
        return Clip("RoadLoop", Normalize(data, 0.4f));
    }

    /// <summary>
    /// Layers a falling thump, filtered noise, an optional metallic ring and optional clicks. The
    /// decays are time constants in seconds, and rattle is the time at which the clicks end.
    /// </summary>
    private static AudioClip MakeCrash(string name, float seconds, float thumpDecay, float noiseDecay, float metalDecay,
        float rattle, float peak, uint seed)
    {
        int n = Frames(seconds);
        var data = new float[n];
        var rng = new Noise(seed);
        float lp = 0;
        double phase = 0;
        float[] partials = { 520f, 830f, 1290f, 1710f };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            double f = 45 + 95 * Math.Exp(-t / 0.08);
            // The pitch slides from 140 Hz towards 45 Hz, so the phase is summed step by step;
            // computing it as f * t would bend the pitch wrongly.
            phase += 2 * Math.PI * f / Rate;
            float v = (float)(Math.Sin(phase) * Math.Exp(-t / thumpDecay));
            lp += 0.3f * (rng.Next() - lp);
            v += 0.8f * lp * MathF.Exp(-t / noiseDecay);
            // The test also keeps a zero decay out of the division below. Higher partials die
            // sooner: with 0.35 s the first has that time constant and the fourth 0.35 * 0.55,
            // about 0.19 s.
            if (metalDecay > 0)
                for (int k = 0; k < partials.Length; k++)
                    v += 0.12f * MathF.Sin(2 * MathF.PI * partials[k] * t + k) * MathF.Exp(-t / (metalDecay * (1f - 0.15f * k)));
            // Only draws above 0.9985 click, about 0.075% of them: for a rattle of 0.45 some 8820
            // samples qualify, so roughly 7 clicks. The time tests come first, so sounds without
            // rattle draw no extra random numbers.
            if (rattle > 0 && t > 0.05f && t < rattle && rng.Next() > 0.9985f) v += 0.5f * rng.Next();
            data[i] = v;
        }
        Fade(data, 0.003f, 0.05f);
        return Clip(name, Normalize(data, peak));
    }

    private static AudioClip MakeExplosion()
    {
        int n = Frames(1.6f);
        var data = new float[n];
        var rng = new Noise(301);
        float lp = 0;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            double f = 28 + 62 * Math.Exp(-t / 0.25);
            phase += 2 * Math.PI * f / Rate;
            float boom = (float)(Math.Sin(phase) * Math.Exp(-t / 0.35));
            // The filter factor falls from 0.5 towards 0.03, so the roar starts bright and grows
            // dull as it fades.
            float cutoff = 0.03f + 0.47f * MathF.Exp(-t / 0.12f);
            float white = rng.Next();
            lp += cutoff * (white - lp);
            float roar = lp * MathF.Exp(-t / 0.45f);
            // Uses the raw noise sample for a sharp crack that falls linearly to nothing in 12 ms.
            float crack = t < 0.012f ? white * (1 - t / 0.012f) : 0;
            data[i] = 0.9f * boom + 1.1f * roar + 0.6f * crack;
        }
        Fade(data, 0.002f, 0.2f);
        return Clip("Explosion", Normalize(data, 0.95f));
    }

    private static AudioClip MakeEngineStart()
    {
        int n = Frames(1.1f);
        var data = new float[n];
        var rng = new Noise(401);
        float lp = 0, lpNoise = 0;
        double starter = 0, engine = 0;
        // The starter runs until 0.6 s and the engine begins at 0.45 s, so both sound for 0.15 s;
        // the starter's fade from 0.5 s and the engine's 0.08 s rise hide the handover.
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            if (t < 0.6f)
            {
                // The starter motor: a whine cranking in pulses.
                starter += 2 * Math.PI * (170 + 25 * t) / Rate;
                float whine = Math.Sign(Math.Sin(starter)) * 0.5f;
                lp += 0.08f * (whine - lp);
                float crank = 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * 9f * t);
                v += lp * crank * (t < 0.05f ? t / 0.05f : 1f) * (t > 0.5f ? (0.6f - t) / 0.1f : 1f);
            }
            if (t > 0.45f)
            {
                // The engine catches, revs and settles.
                float u = t - 0.45f;
                // The firing rate climbs from 36 Hz to 58 Hz in the first 0.3 s, then the
                // exponential lets it sink back towards 36, the base frequency of the engine loop.
                double f0 = 30 + 22 * Math.Sin(Math.Min(u / 0.3, 1) * Math.PI * 0.5) * Math.Exp(-Math.Max(0, u - 0.3) / 0.3) + 6;
                engine += 2 * Math.PI * f0 / Rate;
                double tone = 0.45 * Math.Sin(engine) + 0.3 * Math.Sin(2 * engine + 0.3) + 0.18 * Math.Sin(3 * engine + 1.1);
                lpNoise += 0.2f * (rng.Next() - lpNoise);
                double pulse = Math.Pow((1 + Math.Sin(engine)) * 0.5, 3);
                float gain = MathF.Min(1f, u / 0.08f);
                v += gain * (float)(0.8 * tone + lpNoise * (0.3 + 0.7 * pulse) * 0.5);
            }
            data[i] = (float)Math.Tanh(1.4 * v);
        }
        Fade(data, 0.005f, 0.25f);
        return Clip("EngineStart", Normalize(data, 0.6f));
    }

    private static AudioClip MakeTyreSqueal()
    {
        int n = Frames(0.9f);
        var data = new float[n];
        var rng = new Noise(501);
        float lp = 0;
        double p1 = 0, p2 = 0, p3 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // One wobble of at most 3% drives all three phases, so the tones waver together and
            // keep their ratios.
            double wobble = 1 + 0.02 * Math.Sin(2 * Math.PI * 6 * t) + 0.01 * Math.Sin(2 * Math.PI * 13.7 * t);
            p1 += 2 * Math.PI * 1650 * wobble / Rate;
            p2 += 2 * Math.PI * 2050 * wobble / Rate;
            p3 += 2 * Math.PI * 2480 * wobble / Rate;
            float white = rng.Next();
            lp += 0.35f * (white - lp);
            float band = white - lp; // the upper half of the noise: the rubber's hiss
            data[i] = (float)(0.5 * Math.Sin(p1) + 0.3 * Math.Sin(p2) + 0.15 * Math.Sin(p3)) + 0.25f * band;
        }
        Fade(data, 0.05f, 0.3f);
        return Clip("TyreSqueal", Normalize(data, 0.35f));
    }

    private static AudioClip MakeTyrePop()
    {
        int n = Frames(0.35f);
        var data = new float[n];
        var rng = new Noise(601);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The same noise feeds two layers: raw for a 15 ms snap, smoothed for a longer,
            // quieter rush of air.
            float white = rng.Next();
            lp += 0.5f * (white - lp);
            data[i] = white * MathF.Exp(-t / 0.015f) + 0.35f * lp * MathF.Exp(-t / 0.12f)
                + 0.4f * MathF.Sin(2 * MathF.PI * 70 * t) * MathF.Exp(-t / 0.04f);
        }
        Fade(data, 0.001f, 0.05f);
        return Clip("TyrePop", Normalize(data, 0.7f));
    }

    private static AudioClip MakeFuelAlert()
    {
        int n = Frames(0.26f);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Two beeps of 0.08 s with 0.05 s between them; skipped samples keep the array's
            // initial zero.
            bool on = t < 0.08f || (t > 0.13f && t < 0.21f);
            if (!on) continue;
            float local = t < 0.08f ? t : t - 0.13f;
            // Rises over 5 ms and falls over the last 10 ms of each beep, reaching 0 at both ends,
            // so no Fade is needed. At local = 0.075 it is 0.5.
            float env = MathF.Min(1f, MathF.Min(local / 0.005f, (0.08f - local) / 0.01f));
            double phase = 988.0 * t;
            phase -= Math.Floor(phase);
            float tri = (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase);
            data[i] = tri * env;
        }
        return Clip("FuelAlert", Normalize(data, 0.4f));
    }

    private static AudioClip MakePoof()
    {
        int n = Frames(0.45f);
        var data = new float[n];
        var rng = new Noise(701);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            lp += 0.06f * (rng.Next() - lp);
            data[i] = lp * MathF.Min(1f, t / 0.02f) * MathF.Exp(-t / 0.12f);
        }
        // The attack is already shaped by the 0.02 s ramp above; a fade-in of 0 covers no samples,
        // so its loop does not run and nothing is divided by zero.
        Fade(data, 0f, 0.1f);
        return Clip("Poof", Normalize(data, 0.5f));
    }

    // ---- Helpers -----------------------------------------------------------------------

    private static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    private static AudioClip Clip(string name, float[] data) => new(name, data, 1, Rate);

    /// <summary>Low-passed noise of <paramref name="n"/> samples whose end runs into its start.</summary>
    private static float[] LoopedNoise(int n, float smoothing, uint seed)
    {
        // A tenth of the clip is blended, at least one sample so the division by overlap holds.
        // For n = 11025 that is 1102 extra samples.
        int overlap = Math.Max(1, n / 10);
        var raw = new float[n + overlap];
        var rng = new Noise(seed);
        float lp = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            lp += smoothing * (rng.Next() - lp);
            raw[i] = lp;
        }
        // Cross-fade the tail over the head: sample n-1 is followed by what was sample n.
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i < overlap)
            {
                // At i = 0 the result is raw[n], the natural successor of the last sample
                // raw[n-1]; by i = overlap it is purely raw[i], so neither joint jumps.
                float k = i / (float)overlap;
                data[i] = raw[n + i] * (1 - k) + raw[i] * k;
            }
            else data[i] = raw[i];
        }
        return data;
    }

    /// <summary>
    /// Ramps both ends in place, down to exactly 0 at the first and last sample when the ramps are
    /// not empty. Lengths are capped at the clip's, and makers call it before Normalize so the peak
    /// is measured on the tapered sound.
    /// </summary>
    private static void Fade(float[] data, float inSeconds, float outSeconds)
    {
        int a = Math.Min(data.Length, Frames(inSeconds));
        int r = Math.Min(data.Length, Frames(outSeconds));
        for (int i = 0; i < a; i++) data[i] *= i / (float)a;
        for (int i = 0; i < r; i++) data[data.Length - 1 - i] *= i / (float)r;
    }

    private static float[] Normalize(float[] data, float peak)
    {
        float max = 0;
        foreach (var v in data) max = MathF.Max(max, MathF.Abs(v));
        // A practically silent array is returned as it is, since dividing by its peak would blow
        // up rounding noise or yield invalid numbers.
        if (max <= 1e-6f) return data;
        float k = peak / max;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
        return data;
    }

    /// <summary>Repeatable white noise in [-1, 1].</summary>
    private struct Noise
    {
        /// <summary>
        /// The generator's whole state. Next changes it in place, so keep the struct in a plain
        /// local: a copy would repeat the same sequence.
        /// </summary>
        private uint _s;
        /// <summary>
        /// Zero is replaced because shifts and xors of zero stay zero, and Next would then return
        /// -1 forever.
        /// </summary>
        public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return _s / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
