namespace Haulder.Game.Content.Run;

/// <summary>The HUD's side of the car's damage effects: the cracked windscreen and the flash.</summary>
public sealed class HudCarEffects : Component, ICarHudEffects
{
    private GuiController? Gui => GetComponent<GuiController>() ?? GuiController.Instance;

    public void SetBrokenGlassOpacity(float opacity) => Gui?.SetBrokenGlassOpacity(opacity);

    public void PlayOverlay(Color color, float duration, OverlayTypes type) =>
        Gui?.Overlay?.Play(color, duration, (GuiOverlay.OverlayTypes)(int)type);
}

/// <summary>The audio manager's mixer as slow motion sees it: snapshots by name and exposed parameters.</summary>
public sealed class AudioMixerSeam : Component, ISfxMixer
{
    private AudioManager? Manager => GetComponent<AudioManager>() ?? AudioManager.Instance;
    private AudioMixer? Mixer => Manager?.Mixer;

    // Slow motion's muffled state; its way back ("GamePlayMusicOnly") is the manager's normal state.
    protected override void Start()
    {
        var mixer = Mixer;
        if (mixer != null && mixer.FindSnapshot(SlowdownController.SlowDownSnapshot) == null)
            mixer.AddSnapshot(SlowdownController.SlowDownSnapshot).SetVolume("Music", -8f).SetVolume("Sfx", -3f);
    }

    public void TransitionToSnapshot(string snapshot, float seconds)
    {
        var s = Mixer?.FindSnapshot(snapshot) ?? (snapshot == SlowdownController.NormalSnapshot ? Manager?.Normal : null);
        if (s == null) { Log.Warn($"The mixer has no snapshot \"{snapshot}\"."); return; }
        s.TransitionTo(seconds);
    }

    public bool TryGetParameter(string name, out float value)
    {
        value = 0;
        return Mixer != null && Mixer.GetFloat(name, out value);
    }

    public void SetParameter(string name, float value) => Mixer?.SetFloat(name, value);
}

/// <summary>The scene's object recycler as the run's reset sees it: what the reset puts away goes back to its pool.</summary>
public sealed class RunRecyclerSeam : Component, IRunRecycler
{
    private ObjectRecycler? Recycler => GetComponent<ObjectRecycler>() ?? ObjectRecycler.Instance;

    public void Recycle(GameObject obj) => Recycler?.Recycle(obj);
}
