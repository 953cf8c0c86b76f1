namespace Haulder.Engine.Audio;

/// <summary>What a playing voice should sound like now: final linear gain, stereo pan (-1 left .. +1 right), pitch.</summary>
public readonly record struct VoiceParams(float Gain, float Pan, float Pitch, bool Loop);

/// <summary>
/// The device side of audio. The engine decides everything (which voices play, their gain,
/// pan, pitch and when they end, on its own clock); a backend only makes it audible.
/// Handles are positive; 0 means the voice could not start (the engine carries on).
/// </summary>
public interface IAudioBackend
{
    string Name { get; }
    int StartVoice(AudioClip clip, float startTime, in VoiceParams parameters);
    void UpdateVoice(int handle, in VoiceParams parameters);
    void SetVoicePaused(int handle, bool paused);
    void StopVoice(int handle);
    /// <summary>After every voice change of a frame (a mixing backend pushes its buffers here).</summary>
    void EndFrame(float deltaTime);
}

/// <summary>Plays nothing but keeps the voices it was given, so tests can look at them.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public string Name => "Silent";
    public int ActiveVoiceCount => _voices.Count;
    public int StartedVoiceCount { get; private set; }

    public int StartVoice(AudioClip clip, float startTime, in VoiceParams parameters)
    {
        int handle = ++_next;
        _voices[handle] = new Voice(clip, parameters, false);
        StartedVoiceCount++;
        return handle;
    }

    public void UpdateVoice(int handle, in VoiceParams parameters)
    {
        if (_voices.TryGetValue(handle, out var v)) _voices[handle] = v with { Parameters = parameters };
    }

    public void SetVoicePaused(int handle, bool paused)
    {
        if (_voices.TryGetValue(handle, out var v)) _voices[handle] = v with { Paused = paused };
    }

    public void StopVoice(int handle) => _voices.Remove(handle);
    public void EndFrame(float deltaTime) { }

    public bool TryGetVoice(int handle, out Voice voice) => _voices.TryGetValue(handle, out voice);

    /// <summary>Voices now playing, in no particular order.</summary>
    public IEnumerable<Voice> Voices => _voices.Values;

    public readonly record struct Voice(AudioClip Clip, VoiceParams Parameters, bool Paused);
}
