using System.Numerics;

namespace Haulder.Engine.Audio;

/// <summary>
/// The audio of one world. After the late frame (cameras and listeners have moved) it advances
/// every voice on real time, ends finished ones, moves mixer transitions, and hands each voice's
/// gain, pan and pitch to the backend. Gain = source volume × one-shot scale × the mixer group
/// chain × distance attenuation (blended by spatial blend) × listener volume.
/// The backend is silent until the host installs a device backend.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioMixer> _mixers = new();
    // Positioned one-shots' objects whose clip ended, inactive, for the next one.
    private readonly List<AudioSource> _idlePointSources = new();
    private IAudioBackend _backend = new SilentAudioBackend();
    private float _listenerVolume = 1f;

    public static AudioSystem For(World world)
    {
        var sys = world.GetService<AudioSystem>();
        if (sys != null) return sys;
        sys = new AudioSystem();
        world.SetService(sys);
        world.AddSystem(sys);
        return sys;
    }

    /// <summary>The device; setting it moves the playing voices over.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            var next = value ?? new SilentAudioBackend();
            if (ReferenceEquals(next, _backend)) return;
            ForEachVoice(static (sys, src, ref v) => sys.StopBackendVoice(ref v));
            _backend = next;
            ForEachVoice(static (sys, src, ref v) => sys.StartBackendVoice(src, ref v));
        }
    }

    public float ListenerVolume { get => _listenerVolume; set => _listenerVolume = Math.Clamp(float.IsNaN(value) ? 1 : value, 0f, 1f); }
    public bool ListenerPaused { get; set; }
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>
    /// An object for a positioned one-shot, active at <paramref name="position"/>: one put away
    /// earlier (its settings as new), or a new one. Those that went with their scene are dropped.
    /// </summary>
    internal AudioSource TakePointSource(Vector3 position)
    {
        while (_idlePointSources.Count > 0)
        {
            int last = _idlePointSources.Count - 1;
            var s = _idlePointSources[last];
            _idlePointSources.RemoveAt(last);
            if (!s.IsAlive || !s.GameObject.IsAlive || s.GameObject.ActiveSelf) continue;
            s.ResetPointSettings();
            s.Transform.Position = position;
            s.GameObject.SetActive(true);
            if (s.IsActiveAndEnabled) return s;
        }
        return AudioSource.CreatePointSource(position);
    }

    private void PutAway(AudioSource s)
    {
        s.GameObject.SetActive(false);
        _idlePointSources.Add(s);
    }

    /// <summary>Put-away positioned one-shot objects waiting to be taken again (tests read it).</summary>
    internal int IdlePointSources => _idlePointSources.Count;

    /// <summary>Has the system advance this mixer's transitions every frame.</summary>
    public void AddMixer(AudioMixer mixer) { if (!_mixers.Contains(mixer)) _mixers.Add(mixer); }

    public void LateFrame(World world) => Update(world.Time.UnscaledDeltaTime);

    /// <summary>One audio frame of <paramref name="realDelta"/> seconds (the world calls it).</summary>
    public void Update(float realDelta)
    {
        for (int i = 0; i < _mixers.Count; i++) _mixers[i].Update(realDelta);

        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            if (i >= _sources.Count) continue;
            var s = _sources[i];
            bool paused = ListenerPaused && !s.IgnoreListenerPause;
            if (s.Main.Active)
            {
                if (!Advance(s, ref s.Main, paused || s.Paused, realDelta, s.Loop)) s.Stop();
            }
            for (int k = s.OneShots.Count - 1; k >= 0; k--)
            {
                var v = s.OneShots[k];
                if (Advance(s, ref v, paused, realDelta, false)) s.OneShots[k] = v;
                else
                {
                    StopBackendVoice(ref v);
                    s.OneShots.RemoveAt(k);
                }
            }
            if (s.PointSound && !s.IsSounding && !s.Paused) PutAway(s);
        }
        try { _backend.EndFrame(realDelta); }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>A backend that throws is dropped for the silent one: the game goes on without sound.</summary>
    private void Fail(Exception e)
    {
        if (_backend is SilentAudioBackend) return;
        Log.Error($"Audio backend {_backend.Name} failed, continuing without sound: {e.Message}");
        _backend = new SilentAudioBackend();
        foreach (var s in _sources)
        {
            s.Main.Handle = 0;
            for (int k = 0; k < s.OneShots.Count; k++) { var v = s.OneShots[k]; v.Handle = 0; s.OneShots[k] = v; }
        }
    }

    /// <summary>Moves a voice on; false when it has ended.</summary>
    private bool Advance(AudioSource s, ref AudioSource.Voice v, bool paused, float dt, bool loop)
    {
        var clip = v.Clip;
        if (clip == null) return false;
        if (v.Handle != 0 && paused != v.BackendPaused)
        {
            try { _backend.SetVoicePaused(v.Handle, paused); }
            catch (Exception e) { Fail(e); return true; }
            v.BackendPaused = paused;
        }
        if (paused) return true;
        v.Time += dt * s.Pitch;
        float length = clip.Length;
        if (v.Time >= length)
        {
            if (!loop || length <= 0) return false;
            v.Time %= length;
        }
        if (v.Handle != 0)
        {
            var p = ComputeVoice(s, v.VolumeScale, loop && !v.OneShot);
            try { _backend.UpdateVoice(v.Handle, p); }
            catch (Exception e) { Fail(e); }
        }
        return true;
    }

    /// <summary>What a voice of this source sounds like now (its gain chain, pan and pitch).</summary>
    public VoiceParams ComputeVoice(AudioSource s, float volumeScale = 1f, bool loop = false)
    {
        float gain = s.Mute ? 0f : s.Volume * volumeScale * _listenerVolume;
        if (s.OutputAudioMixerGroup != null) gain *= s.OutputAudioMixerGroup.ChainGain;
        float pan = 0f;
        var listener = Listener;
        if (s.SpatialBlend > 0 && listener != null)
        {
            var toSource = s.Transform.Position - listener.Transform.Position;
            float distance = toSource.Length();
            float attenuation = Attenuation(s.RolloffMode, distance, s.MinDistance, s.MaxDistance);
            gain *= 1f + (attenuation - 1f) * s.SpatialBlend;
            if (distance > 1e-4f)
                pan = Math.Clamp(Vector3.Dot(toSource / distance, listener.Transform.Right), -1f, 1f) * s.SpatialBlend;
        }
        return new VoiceParams(gain, pan, s.Pitch, loop);
    }

    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        float max = MathF.Max(maxDistance, minDistance);
        if (mode == AudioRolloffMode.Linear)
            return max <= minDistance ? 0f : Math.Clamp(1f - (distance - minDistance) / (max - minDistance), 0f, 1f);
        return minDistance / MathF.Min(distance, max);
    }

    internal void StartBackendVoice(AudioSource s, ref AudioSource.Voice v)
    {
        if (v.Clip == null) return;
        var p = ComputeVoice(s, v.VolumeScale, s.Loop && !v.OneShot);
        try { v.Handle = _backend.StartVoice(v.Clip, v.Time, p); }
        catch (Exception e)
        {
            Log.Error($"Audio backend {_backend.Name} failed to start {v.Clip.Name}: {e.Message}");
            v.Handle = 0;
        }
        v.BackendPaused = false;
        bool paused = (ListenerPaused && !s.IgnoreListenerPause) || (!v.OneShot && s.Paused);
        if (paused && v.Handle != 0)
        {
            try { _backend.SetVoicePaused(v.Handle, true); }
            catch (Exception e) { Fail(e); v.Handle = 0; return; }
            v.BackendPaused = true;
        }
    }

    internal void StopBackendVoice(ref AudioSource.Voice v)
    {
        if (v.Handle == 0) return;
        try { _backend.StopVoice(v.Handle); }
        catch (Exception e) { Fail(e); }
        v.Handle = 0;
    }

    internal void PauseBackendVoice(ref AudioSource.Voice v, bool paused)
    {
        if (v.Handle == 0 || v.BackendPaused == paused) return;
        try { _backend.SetVoicePaused(v.Handle, paused); }
        catch (Exception e) { Fail(e); return; }
        v.BackendPaused = paused;
    }

    private delegate void VoiceAction(AudioSystem sys, AudioSource source, ref AudioSource.Voice voice);

    private void ForEachVoice(VoiceAction action)
    {
        foreach (var s in _sources)
        {
            if (s.Main.Active) action(this, s, ref s.Main);
            for (int k = 0; k < s.OneShots.Count; k++)
            {
                var v = s.OneShots[k];
                action(this, s, ref v);
                s.OneShots[k] = v;
            }
        }
    }
}
