using Raylib_cs;

namespace Haulder.Desktop;

/// <summary>
/// The engine's voices made audible through raylib's audio device. Each voice is a raylib
/// audio stream fed from the clip's PCM a chunk at a time, so every voice can loop without a
/// gap, start part-way in, and take its gain, pan and pitch from the engine each frame. A small
/// pool of streams is reused, made for the game's format before the first sound plays; when all
/// are busy a new voice does not start (the engine goes on). Nothing is allocated per frame or
/// per sound.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int MaxVoices = 24;
    /// <summary>Frames per stream buffer (raylib keeps two): about 46 ms at 44.1 kHz, more than a frame.</summary>
    public const int ChunkFrames = 2048;

    private sealed class Voice
    {
        public AudioStream Stream;
        public int SampleRate, Channels;
        public AudioClip? Clip;
        public float[] Samples = Array.Empty<float>();
        public int Cursor;
        public bool Loop, Paused, Active, Drained;
        public int Handle;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[] _chunk = new float[ChunkFrames * 2];
    private int _nextHandle;
    private bool _disposed;

    private RaylibAudioBackend()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
    }

    public string Name => "Raylib";
    public int ActiveVoices { get { int n = 0; foreach (var v in _voices) if (v.Active) n++; return n; } }

    /// <summary>
    /// Opens the audio device. Without one (a machine with no sound card, a display server with
    /// no audio) it logs one line and returns null: the engine keeps its silent backend.
    /// </summary>
    public static RaylibAudioBackend? Open(Func<bool>? openDevice = null)
    {
        bool ready;
        try { ready = (openDevice ?? OpenRaylibDevice)(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warn($"No audio ({e.Message}); the game runs silent.");
            return null;
        }
        if (!ready)
        {
            Log.Warn("No audio device could be opened; the game runs silent.");
            return null;
        }
        return new RaylibAudioBackend();
    }

    private static bool OpenRaylibDevice()
    {
        // Without a sound card ALSA and raylib each print a screenful; our one line says it all.
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return true;
            return false;
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    public int StartVoice(AudioClip clip, float startTime, in VoiceParams parameters)
    {
        if (_disposed || clip.Frames == 0) return 0;
        // A free stream of the clip's format first, then a free voice without one, then any free
        // one (its stream made anew for the format): a stream is made at most once per voice and format.
        var voice = FreeVoice(clip.SampleRate, clip.Channels, withStream: true) ?? FreeVoice(0, 0, withStream: false) ?? FreeVoice(0, 0, withStream: null);
        if (voice == null) return 0;
        if (!HasStream(voice, clip.SampleRate, clip.Channels) && !MakeStream(voice, clip.SampleRate, clip.Channels)) return 0;

        voice.Clip = clip;
        voice.Samples = clip.Samples;
        voice.Cursor = Math.Clamp((int)(startTime * clip.SampleRate), 0, clip.Frames - 1);
        voice.Loop = parameters.Loop;
        voice.Paused = false;
        voice.Drained = false;
        voice.Active = true;
        voice.Handle = ++_nextHandle;
        if (_nextHandle == int.MaxValue) _nextHandle = 0;
        Apply(voice, parameters);
        Feed(voice);
        Raylib.PlayAudioStream(voice.Stream);
        return voice.Handle;
    }

    /// <summary>
    /// Makes every voice's stream for clips of this format now (the host calls it at start), so
    /// no sound of a run waits while its voice's stream is made: raylib allocates it and takes the
    /// mixer's lock to do so.
    /// </summary>
    public void Prepare(int sampleRate, int channels)
    {
        if (_disposed) return;
        foreach (var v in _voices)
            if (!v.Active && v.Stream.Buffer == IntPtr.Zero && !MakeStream(v, sampleRate, channels)) return;
    }

    /// <summary>A free voice: with a stream of the format (withStream true), without any stream (false), or any (null).</summary>
    private Voice? FreeVoice(int sampleRate, int channels, bool? withStream)
    {
        foreach (var v in _voices)
        {
            if (v.Active) continue;
            bool has = v.Stream.Buffer != IntPtr.Zero;
            if (withStream == null || (withStream == false && !has) || (withStream == true && HasStream(v, sampleRate, channels))) return v;
        }
        return null;
    }

    private static bool HasStream(Voice v, int sampleRate, int channels) =>
        v.Stream.Buffer != IntPtr.Zero && v.SampleRate == sampleRate && v.Channels == channels;

    private static bool MakeStream(Voice v, int sampleRate, int channels)
    {
        if (v.Stream.Buffer != IntPtr.Zero) Raylib.UnloadAudioStream(v.Stream);
        v.Stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)Math.Min(channels, 2));
        v.SampleRate = sampleRate;
        v.Channels = channels;
        return v.Stream.Buffer != IntPtr.Zero;
    }

    public void UpdateVoice(int handle, in VoiceParams parameters)
    {
        var v = Find(handle);
        if (v == null) return;
        v.Loop = parameters.Loop;
        Apply(v, parameters);
    }

    public void SetVoicePaused(int handle, bool paused)
    {
        var v = Find(handle);
        if (v == null || v.Paused == paused) return;
        v.Paused = paused;
        if (paused) Raylib.PauseAudioStream(v.Stream); else Raylib.ResumeAudioStream(v.Stream);
    }

    public void StopVoice(int handle)
    {
        var v = Find(handle);
        if (v == null) return;
        Raylib.StopAudioStream(v.Stream);
        v.Active = false;
        v.Clip = null;
        v.Samples = Array.Empty<float>();
        v.Handle = 0;
    }

    /// <summary>Tops up every playing stream's buffers.</summary>
    public void EndFrame(float deltaTime)
    {
        foreach (var v in _voices)
            if (v.Active && !v.Paused) Feed(v);
    }

    private Voice? Find(int handle)
    {
        if (handle <= 0) return null;
        foreach (var v in _voices)
            if (v.Active && v.Handle == handle) return v;
        return null;
    }

    private static void Apply(Voice v, in VoiceParams p)
    {
        Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(p.Gain, 0f, 1f));
        Raylib.SetAudioStreamPitch(v.Stream, Math.Clamp(p.Pitch, 0.01f, 3f));
        // Raylib's pan runs from 1 (left) to 0 (right), 0.5 in the middle; ours from -1 (left) to +1.
        Raylib.SetAudioStreamPan(v.Stream, (1f - Math.Clamp(p.Pan, -1f, 1f)) * 0.5f);
    }

    private void Feed(Voice v)
    {
        int channels = Math.Min(v.Channels, 2);
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            var span = _chunk.AsSpan(0, ChunkFrames * channels);
            int frames = v.Drained ? 0 : FillChunk(v.Samples, v.Channels, channels, ref v.Cursor, v.Loop, span);
            if (frames < ChunkFrames) v.Drained = !v.Loop;
            // A short or empty chunk is padded with silence by raylib; the engine stops the voice on its own clock.
            span[(frames * channels)..].Clear();
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, ChunkFrames);
        }
    }

    /// <summary>
    /// Copies up to one chunk of frames from <paramref name="cursor"/>, wrapping round when
    /// looping; returns the frames written. Of more than two channels the first two are kept.
    /// </summary>
    internal static int FillChunk(float[] samples, int clipChannels, int outChannels, ref int cursor, bool loop, Span<float> dest)
    {
        int frames = samples.Length / Math.Max(1, clipChannels);
        int want = dest.Length / outChannels;
        if (frames == 0) return 0;
        int written = 0;
        while (written < want)
        {
            if (cursor >= frames)
            {
                if (!loop) break;
                cursor = 0;
            }
            int n = Math.Min(want - written, frames - cursor);
            if (clipChannels == outChannels)
                samples.AsSpan(cursor * clipChannels, n * clipChannels).CopyTo(dest.Slice(written * outChannels, n * outChannels));
            else
                for (int f = 0; f < n; f++)
                    for (int c = 0; c < outChannels; c++)
                        dest[(written + f) * outChannels + c] = samples[(cursor + f) * clipChannels + c];
            written += n;
            cursor += n;
        }
        return written;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices)
            if (v.Stream.Buffer != IntPtr.Zero) { Raylib.UnloadAudioStream(v.Stream); v.Stream = default; v.Active = false; }
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Replaces ALSA's error printer (stderr) with one that drops the messages; nothing happens off Linux.</summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
