namespace Haulder.Game.Services.Audio;

/// <summary>
/// The game's sounds, synthesised on first use (there are no audio files): short effects for
/// the screens and the run, and soft music loops for the menus and each location.
/// </summary>
public static class GameSounds
{
    private const int Rate = 22050;
    private static readonly Dictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);

    public static AudioClip ButtonClick => Get("ButtonClick", () => Env(Mix(AudioSynth.Tone(880, 0.06f, Waveform.Triangle, 0.35f, Rate), AudioSynth.Tone(1320, 0.06f, Waveform.Sine, 0.15f, Rate)), 0.002f, 0.05f, 0f, 0.005f));
    public static AudioClip Cancel => Get("Cancel", () => Env(AudioSynth.Sweep(660, 330, 0.12f, Waveform.Triangle, 0.35f, Rate), 0.002f, 0.1f, 0f, 0.01f));
    public static AudioClip CountDownBeep => Get("CountDownBeep", () => Env(AudioSynth.Tone(660, 0.15f, Waveform.Square, 0.18f, Rate), 0.003f, 0.12f, 0f, 0.02f));
    public static AudioClip GoBeep => Get("GoBeep", () => Env(AudioSynth.Tone(1320, 0.4f, Waveform.Square, 0.18f, Rate), 0.003f, 0.3f, 0.2f, 0.08f));
    public static AudioClip Announcement => Get("Announcement", () => Env(AudioSynth.Concat(AudioSynth.Tone(988, 0.07f, Waveform.Sine, 0.3f, Rate), AudioSynth.Tone(1319, 0.12f, Waveform.Sine, 0.3f, Rate)), 0.003f, 0.15f, 0.1f, 0.03f));
    public static AudioClip CashPickUp => Get("CashPickUp", () => Env(AudioSynth.Concat(AudioSynth.Tone(1047, 0.06f, Waveform.Triangle, 0.3f, Rate), AudioSynth.Tone(1568, 0.14f, Waveform.Triangle, 0.3f, Rate)), 0.002f, 0.18f, 0f, 0.02f));
    public static AudioClip Reset => Get("Reset", () => Env(AudioSynth.Sweep(900, 120, 0.5f, Waveform.Saw, 0.2f, Rate), 0.005f, 0.45f, 0f, 0.05f));
    public static AudioClip Busted => Get("Busted", () => Env(AudioSynth.Concat(AudioSynth.Tone(392, 0.25f, Waveform.Square, 0.2f, Rate), AudioSynth.Tone(311, 0.25f, Waveform.Square, 0.2f, Rate), AudioSynth.Tone(262, 0.5f, Waveform.Square, 0.2f, Rate)), 0.005f, 0.9f, 0.3f, 0.1f));
    /// <summary>A soft two-tone flick for a panel opening or closing.</summary>
    public static AudioClip ButtonSwitch => Get("ButtonSwitch", () => Env(AudioSynth.Concat(AudioSynth.Tone(660, 0.04f, Waveform.Sine, 0.3f, Rate), AudioSynth.Tone(990, 0.06f, Waveform.Sine, 0.25f, Rate)), 0.002f, 0.08f, 0f, 0.01f));
    /// <summary>A till: two quick metallic ticks and a bright bell, for a reward paid out.</summary>
    public static AudioClip Cashier => Get("Cashier", () => AudioSynth.Concat(
        Env(AudioSynth.Noise(0.03f, 0.25f, 11, Rate), 0.001f, 0.025f, 0f, 0.004f),
        Env(AudioSynth.Noise(0.03f, 0.25f, 12, Rate), 0.001f, 0.025f, 0f, 0.004f),
        Env(Mix(AudioSynth.Tone(2093, 0.45f, Waveform.Sine, 0.3f, Rate), AudioSynth.Tone(3136, 0.45f, Waveform.Sine, 0.12f, Rate)), 0.002f, 0.4f, 0f, 0.05f)));
    /// <summary>A rising three-note chime: a mission's goal is reached.</summary>
    public static AudioClip GoalReached => Get("GoalReached", () => Env(AudioSynth.Concat(
        AudioSynth.Tone(784, 0.08f, Waveform.Triangle, 0.3f, Rate), AudioSynth.Tone(988, 0.08f, Waveform.Triangle, 0.3f, Rate),
        AudioSynth.Tone(1175, 0.25f, Waveform.Triangle, 0.3f, Rate)), 0.003f, 0.35f, 0.1f, 0.05f));
    /// <summary>A police siren's wail, two seconds, made to loop without a click.</summary>
    public static AudioClip Siren => Get("Siren", () => Wail(750f, 180f, 2f, 0.25f));
    public static AudioClip Explosion => Get("Explosion", () =>
    {
        var n = AudioSynth.Noise(1.2f, 0.6f, 7, Rate);
        LowPass(n, 0.08f);
        return Env(n, 0.005f, 1.1f, 0f, 0.1f);
    });

    /// <summary>The menus' music: a calm, eight-bar loop.</summary>
    public static AudioClip MenuMusic => Get("Music.Menu", () => Loop(96, new[] { 57, 53, 48, 55 }, 0.9f));

    /// <summary>A location's music loop; each location its own key and tempo.</summary>
    public static AudioClip LocationMusic(string location) => location switch
    {
        "Park" => Get("Music.Park", () => Loop(118, new[] { 50, 55, 57, 53 }, 1f)),
        "Neighborhood" => Get("Music.Neighborhood", () => Loop(124, new[] { 52, 48, 55, 50 }, 1f)),
        _ => Get("Music.City", () => Loop(130, new[] { 45, 53, 48, 55 }, 1.1f)),
    };

    /// <summary>
    /// Makes a location's music on a worker thread, so the run's start does not wait for it; a run
    /// that starts sooner waits for that making. Only samples come of it. A failure is logged and
    /// the music is made again when it starts.
    /// </summary>
    public static void PrepareLocationMusic(string location) => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try { LocationMusic(location); }
        catch (Exception e) { Log.Warn($"Making the music of {location} in the background failed ({e.Message}); it is made when it starts."); }
    }, null);

    // Each clip is made once, outside the lock, so one being made keeps no other sound waiting;
    // a making that failed is forgotten and tried again at the next ask.
    private static AudioClip Get(string name, Func<float[]> make)
    {
        Lazy<AudioClip> clip;
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out clip!)) Cache[name] = clip = new Lazy<AudioClip>(() => AudioSynth.ToClip(name, make(), Rate));
        }
        try { return clip.Value; }
        catch
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(name, out var kept) && ReferenceEquals(kept, clip)) Cache.Remove(name);
            }
            throw;
        }
    }

    private static float[] Env(float[] s, float a, float d, float sus, float r) => AudioSynth.Envelope(s, a, d, sus, r, Rate);
    private static float[] Mix(params float[][] parts) => AudioSynth.Mix(parts);

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    // Four chords, two bars each: a soft bass on the beat and a plucked arpeggio in eighths.
    private static float[] Loop(int bpm, int[] roots, float drive)
    {
        float beat = 60f / bpm;
        int beats = roots.Length * 8;
        int total = (int)(beats * beat * Rate);
        var output = new float[total];
        for (int b = 0; b < beats; b++)
        {
            int root = roots[b / 8];
            bool minor = (b / 8) % 2 == 0;
            int[] chord = { root, root + (minor ? 3 : 4), root + 7, root + 12 };
            Add(output, (int)(b * beat * Rate), Pluck(Midi(root - 12), beat * 0.9f, 0.22f * drive, Waveform.Triangle));
            for (int e = 0; e < 2; e++)
            {
                int note = chord[(b * 2 + e) % 4] + 12;
                Add(output, (int)((b + e * 0.5f) * beat * Rate), Pluck(Midi(note), beat * 0.45f, 0.08f, Waveform.Sine));
            }
            if (b % 2 == 1) Add(output, (int)(b * beat * Rate), Hat(0.05f * drive));
        }
        // A short cross-fade of the tail into the head hides the seam of the loop.
        int fade = Rate / 50;
        for (int i = 0; i < fade; i++) output[i] *= i / (float)fade;
        return output;
    }

    // The pitch swings round its centre once per loop: the phase gathers a whole number of
    // cycles (centre × seconds), so the end meets the start.
    private static float[] Wail(float centre, float swing, float seconds, float amp)
    {
        int n = (int)(seconds * Rate);
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = centre + swing * Math.Sin(2 * Math.PI * t / seconds);
            phase += f / Rate;
            double u = phase - Math.Floor(phase);
            data[i] = (float)(amp * (u < 0.5 ? 4 * u - 1 : 3 - 4 * u)); // triangle
        }
        return data;
    }

    private static float[] Pluck(float f, float seconds, float amp, Waveform w) =>
        Env(AudioSynth.Tone(f, seconds, w, amp, Rate), 0.005f, seconds * 0.6f, 0.3f, seconds * 0.3f);

    private static float[] Hat(float amp) => Env(AudioSynth.Noise(0.04f, amp, 3, Rate), 0.001f, 0.035f, 0f, 0.004f);

    private static void Add(float[] into, int at, float[] part)
    {
        for (int i = 0; i < part.Length; i++)
        {
            int j = at + i;
            if (j >= into.Length) j -= into.Length; // the loop wraps its tails onto its head
            into[j] += part[i];
        }
    }

    private static void LowPass(float[] s, float k)
    {
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += k * (s[i] - y); s[i] = y * 3f; }
    }
}
