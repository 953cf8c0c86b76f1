namespace Haulder.Engine.Audio;

/// <summary>A bus of the mixer. Sources send to a group; a group sends to its parent, up to Master.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Index = index;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    internal int Index { get; }

    /// <summary>This group's own volume in dB now (an exposed value if one is set, else the snapshots').</summary>
    public float VolumeDb => Mixer.GetGroupVolumeDb(this);

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float ChainGain
    {
        get
        {
            float g = 1f;
            for (var grp = this; grp != null; grp = grp.Parent) g *= AudioMixer.DbToLinear(grp.VolumeDb);
            return g;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>A named set of group volumes the mixer can move to over time.</summary>
public sealed class AudioMixerSnapshot
{
    private readonly Dictionary<AudioMixerGroup, float> _volumes = new();

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>Sets a group's volume in this snapshot (groups not set stay at 0 dB).</summary>
    public AudioMixerSnapshot SetVolume(AudioMixerGroup group, float db)
    {
        _volumes[group] = AudioMixer.ClampDb(db);
        return this;
    }

    public AudioMixerSnapshot SetVolume(string groupName, float db)
    {
        var g = Mixer.FindGroup(groupName);
        if (g == null) Log.Warn($"Snapshot {Name}: no mixer group named {groupName}.");
        else SetVolume(g, db);
        return this;
    }

    public float GetVolume(AudioMixerGroup group) => _volumes.TryGetValue(group, out var v) ? v : 0f;

    /// <summary>Moves the mixer to this snapshot over <paramref name="seconds"/> of real time.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>
/// The mixer: groups in a tree under Master, named snapshots of their volumes with timed
/// transitions, and exposed parameters (a group's volume in dB under a name such as
/// "MusicVolume"). A value set through <see cref="SetFloat"/> holds until
/// <see cref="ClearFloat"/>; until then snapshots do not move that group. Transitions run on
/// real time, so they go on while the game is paused.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDb = -80f;
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private float[] _snapshotDb = new float[4];
    private float[] _fromDb = new float[4];
    private float?[] _override = new float?[4];
    private float _transitionElapsed;
    private float _transitionDuration;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = AddGroupInternal("Master", null);
        DefaultSnapshot = AddSnapshot("Snapshot");
        TargetSnapshot = DefaultSnapshot;
    }

    /// <summary>
    /// The usual layout: Master with Music and Sfx under it, their volumes exposed as
    /// "MasterVolume", "MusicVolume" and "SfxVolume".
    /// </summary>
    public static AudioMixer CreateStandard(string name = "Mixer")
    {
        var mixer = new AudioMixer(name);
        var music = mixer.AddGroup("Music");
        var sfx = mixer.AddGroup("Sfx");
        mixer.ExposeVolume("MasterVolume", mixer.Master);
        mixer.ExposeVolume("MusicVolume", music);
        mixer.ExposeVolume("SfxVolume", sfx);
        return mixer;
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;
    public AudioMixerSnapshot DefaultSnapshot { get; }
    /// <summary>The snapshot the mixer is at or moving to.</summary>
    public AudioMixerSnapshot TargetSnapshot { get; private set; }
    public bool InTransition => _transitionDuration > 0 && _transitionElapsed < _transitionDuration;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (FindGroup(name) is { } existing) return existing;
        return AddGroupInternal(name, parent ?? Master);
    }

    private AudioMixerGroup AddGroupInternal(string name, AudioMixerGroup? parent)
    {
        var g = new AudioMixerGroup(this, name, parent, _groups.Count);
        _groups.Add(g);
        if (_snapshotDb.Length < _groups.Count)
        {
            Array.Resize(ref _snapshotDb, _groups.Count * 2);
            Array.Resize(ref _fromDb, _groups.Count * 2);
            Array.Resize(ref _override, _groups.Count * 2);
        }
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups) if (g.Name == name) return g;
        return null;
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        if (FindSnapshot(name) is { } existing) return existing;
        var s = new AudioMixerSnapshot(this, name);
        _snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in _snapshots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Makes a group's volume reachable by name through SetFloat and GetFloat.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group) => _exposed[parameter] = group;

    /// <summary>Sets an exposed parameter in dB; false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        _override[g.Index] = ClampDb(db);
        return true;
    }

    /// <summary>The exposed parameter's current value in dB (set, or where the snapshots have it now).</summary>
    public bool GetFloat(string parameter, out float db)
    {
        if (!_exposed.TryGetValue(parameter, out var g)) { db = 0; return false; }
        db = GetGroupVolumeDb(g);
        return true;
    }

    /// <summary>Hands an exposed parameter back to the snapshots.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        _override[g.Index] = null;
        return true;
    }

    internal float GetGroupVolumeDb(AudioMixerGroup g) => _override[g.Index] ?? _snapshotDb[g.Index];

    internal void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot.Mixer != this) throw new ArgumentException("The snapshot belongs to another mixer.", nameof(snapshot));
        // Start from wherever the groups are now, so a transition can interrupt another.
        for (int i = 0; i < _groups.Count; i++) _fromDb[i] = _snapshotDb[i];
        TargetSnapshot = snapshot;
        _transitionElapsed = 0;
        _transitionDuration = MathF.Max(0, seconds);
        if (_transitionDuration <= 0) Apply(1f);
        else if (World.HasCurrent) AudioSystem.For(World.Current).AddMixer(this);
    }

    /// <summary>Advances a transition by real seconds (the audio system calls it every frame).</summary>
    public void Update(float realDelta)
    {
        if (_transitionDuration <= 0 || _transitionElapsed >= _transitionDuration) return;
        _transitionElapsed = MathF.Min(_transitionDuration, _transitionElapsed + MathF.Max(0, realDelta));
        Apply(_transitionElapsed / _transitionDuration);
    }

    private void Apply(float t)
    {
        for (int i = 0; i < _groups.Count; i++)
        {
            float to = TargetSnapshot.GetVolume(_groups[i]);
            _snapshotDb[i] = _fromDb[i] + (to - _fromDb[i]) * t;
        }
    }

    public static float ClampDb(float db) => float.IsNaN(db) ? 0f : Math.Clamp(db, MinDb, MaxDb);

    /// <summary>dB to a linear factor; -80 dB and below is silence.</summary>
    public static float DbToLinear(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float LinearToDb(float linear) => linear <= 0.0001f ? MinDb : MathF.Max(MinDb, 20f * MathF.Log10(linear));
}
