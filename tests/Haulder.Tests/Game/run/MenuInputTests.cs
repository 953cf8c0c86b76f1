/*
 * Drives the main menu, the start screen and a run's pause panel as a player would, by keys,
 * gamepad and clicks, then checks what reached the screen, the profile and the mixer. Most tests
 * open a ScreenGame, load a scene by name, step a few frames so its controllers are up, and only
 * then use their static instances. Profile values a scene should show have to be stored before it
 * is loaded. Settings are checked both on their control and in PlayerPrefs, PrefsManager or
 * QualityManager, since the two could disagree.
 */
namespace Haulder.Tests.Game.Run;

public class MenuInputTests
{
    [Fact]
    public void BeforeTheConfigurationIsReady_PlayIsDisabled_AndEnterGoesToTheStartScreenOnceTheWaitIsOver_AfterAtMost30Seconds()
    {
        // The fetch timeout of 120 s is well beyond the menu's own limit of 30 s, so it is the
        // menu's limit that is under test.
        using var g = new ScreenGame(config: null);
        // A configuration that never answers: its source is a folder that does not exist.
        g.Ctx.StartConfigFrom("/nonexistent/never/remote-config.json", waitReady: false, timeoutSeconds: 120);
        g.World.Scenes.LoadSceneNow("MainMenu");
        g.Frame(5);
        var menu = g.World.FindObjectOfType<MenuController>()!;
        // Should the manager already count as ready after these frames, there is no wait to
        // observe and only the second half applies.
        if (!Haulder.Game.Services.Config.ConfigManager.IsReady)
        {
            Assert.False(menu.PlayEnabled);
            // Enter now is kept: the catalogues made on the start screen would miss the remote settings.
            Haulder.Engine.UI.UISystem.For(g.World).EventSystem.SetSelectedGameObject(null);
            g.Tap(KeyCode.Return);
            g.Frame();
            Assert.Equal("MainMenu", g.Scene);
            // Half a second past the 30 s limit. Enter is not pressed again: the kept press alone
            // has to change the scene.
            g.Seconds(30.5f);
            Assert.Equal("MissionSelect", g.Scene);
        }
        // The wait is over or was not needed, so a freshly loaded menu has to obey Enter within a
        // frame instead of starting another 30 s.
        g.World.Scenes.LoadSceneNow("MainMenu");
        g.Frame(2);
        Haulder.Engine.UI.UISystem.For(g.World).EventSystem.SetSelectedGameObject(null);
        g.Tap(KeyCode.Return);
        g.Frame();
        Assert.Equal("MissionSelect", g.Scene);
    }

    [Fact]
    public void TheStartScreenAnswersKeysAndPad_AndBackFromTheLocationsAsksToQuit()
    {
        using var g = new ScreenGame();
        g.World.Scenes.LoadSceneNow("MissionSelect");
        g.Frame(3);
        var panel = MissionPanel.Instance!;
        // With no control selected, key presses go to the screen itself and not to a button that
        // happens to have the focus.
        Haulder.Engine.UI.UISystem.For(g.World).EventSystem.SetSelectedGameObject(null);
        g.Tap(KeyCode.RightArrow);
        Assert.Equal(2, panel.SelectedIndex);
        g.Input.ConnectGamepad();
        // The stick is held for two frames but may move the selection only one place, from 2 to 1.
        // It is then centred so that it does not steer the steps that follow.
        g.Input.GamepadAxis(GamepadAxis.LeftStickX, -1f);
        g.Frame(2);
        g.Input.GamepadAxis(GamepadAxis.LeftStickX, 0f);
        g.Frame(2);
        Assert.Equal(1, panel.SelectedIndex);
        g.Pad(GamepadButton.Start);
        Assert.Equal(MissionPanel.Stage.CarSelect, panel.CurrentStage);
        g.Tap(KeyCode.B);
        Assert.Equal(MissionPanel.Stage.LocationSelect, panel.CurrentStage);
        g.Tap(KeyCode.Escape);
        Assert.True(PopUpMessage.Instance!.IsOpen);
        g.Tap(KeyCode.Escape); // answers Cancel; the same press does not open it again
        Assert.False(PopUpMessage.Instance.IsOpen);
        g.Frame(2);
        Assert.False(PopUpMessage.Instance.IsOpen);
        Assert.Equal("MissionSelect", g.Scene);
    }

    [Theory]
    [InlineData(true)]   // the go control had the selection: it has it again
    [InlineData(false)]  // nothing had it: Enter is the screen's own again
    public void AfterTheQuitQuestionIsCancelled_TheSelectionIsWhatItWasBefore_AndEnterChooses(bool goSelected)
    {
        using var g = new ScreenGame();
        g.World.Scenes.LoadSceneNow("MissionSelect");
        g.Frame(3);
        var panel = MissionPanel.Instance!;
        var es = Haulder.Engine.UI.UISystem.For(g.World).EventSystem;
        var before = goSelected ? panel.GoButton!.GameObject : null;
        es.SetSelectedGameObject(before);
        g.Tap(KeyCode.Escape);
        Assert.True(PopUpMessage.Instance!.IsOpen);
        g.Tap(KeyCode.Escape);
        Assert.False(PopUpMessage.Instance.IsOpen);
        // In the second case both sides are null, so this also proves that closing the question
        // leaves no selection behind. Enter then reaches the car choice by either route: through
        // the go control or through the screen.
        Assert.Same(before, es.CurrentSelectedGameObject);
        g.Tap(KeyCode.Return);
        Assert.Equal(MissionPanel.Stage.CarSelect, panel.CurrentStage);
    }

    private const string ControlRow = "MissionSelectCanvas/Main/SettingsPanel/Panel/DarkPanel/HorizontalLayout/ControlArea";

    /// <summary>The row shows the stored choice (the renderer's default when there is none or it is broken) and stores a change.</summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(7, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheAntiAliasingRowShowsTheStoredChoice_AndStoresAChange(int stored, bool shown)
    {
        using var g = new ScreenGame();
        // Only 0 and 1 are valid choices. Both -1 and 7 fall back to the default, which is on, so
        // 0 is the one case that shows the toggle off.
        PlayerPrefs.SetInt(PrefsKeys.AntiAliasing, stored);
        g.World.Scenes.LoadSceneNow("MissionSelect");
        g.Frame(3);
        MissionPanel.Instance!.ShowSettings();
        g.Frame();
        var toggle = g.Get("MissionSelectCanvas/Main/SettingsPanel/Panel/DarkPanel/HorizontalLayout/AntiAliasingArea/AntiAliasingToggle").GetComponent<Toggle>()!;
        Assert.Equal(shown, toggle.IsOn);
        toggle.IsOn = !shown;
        Assert.Equal(!shown, QualityManager.AntiAliasing);
        // The fallback of -1 makes a missing entry fail. From a stored 7 the toggle shows on, is
        // switched off, and 0 has to be stored.
        Assert.Equal(shown ? 0 : 1, PlayerPrefs.GetInt(PrefsKeys.AntiAliasing, -1));
    }

    /// <summary>The settings offer the modes the configuration enables (the stored one always); with fewer than two the row hides.</summary>
    [Theory]
    [InlineData(null, "Touch Sides,Touch Buttons,Steering Wheel,Swipe,Tilt")] // the bundled configuration
    [InlineData("{}", "")]
    [InlineData("""{"swipe_control_mode_config": {"enabled": true}, "tilt_control_mode_config": {"enabled": false}}""", "Touch Sides,Swipe")]
    public void TheControlModeRowListsOnlyTheOfferedModes(string? config, string names)
    {
        // Attribute arguments must be constants, so null stands for the bundled file, which is
        // read here.
        using var g = new ScreenGame(config: config ?? File.ReadAllText(RemoteConfigSource.BundledPath));
        g.World.Scenes.LoadSceneNow("MissionSelect");
        g.Frame(3);
        MissionPanel.Instance!.ShowSettings();
        g.Frame();
        // An empty list of names means the row is hidden, and there is then no dropdown to
        // inspect. In the last case Touch Sides is listed although the configuration does not
        // mention it, while the disabled tilt is left out.
        Assert.Equal(names.Length > 0, g.IsShown(ControlRow));
        if (names.Length == 0) return;
        var dropdown = g.Get(ControlRow + "/ControlDropdown").GetComponent<Dropdown>()!;
        Assert.Equal(names, string.Join(",", dropdown.Options.Select(o => o.Text)));
        // Picking the last option gives Tilt for the bundled configuration and Swipe for the
        // other, so the stored id is shown to follow the filtered list.
        dropdown.Value = dropdown.Options.Count - 1;
        Assert.Equal(names.EndsWith("Tilt", StringComparison.Ordinal) ? "tilt" : "swipe", PrefsManager.Instance.GetControlModeId());
    }

    [Fact]
    public void SettingsStoreQualityBrightnessAndControlMode_AndTheSwitchesMuteTheMixer()
    {
        using var g = new ScreenGame(config: File.ReadAllText(RemoteConfigSource.BundledPath));
        g.World.Scenes.LoadSceneNow("MissionSelect");
        g.Frame(3);
        var panel = MissionPanel.Instance!;
        g.Click("MissionSelectCanvas/Main/TopBar/SettingsButton");
        Assert.True(panel.SettingsShown);
        // Brightness 5 on the slider is stored as 0.5. Dropdown index 3 is Swipe because the
        // bundled configuration offers all five modes, counted from 0; another configuration would
        // shift it.
        panel.QualitySlider!.Value = 0;
        panel.BrightnessSlider!.Value = 5;
        g.Get(ControlRow + "/ControlDropdown").GetComponent<Dropdown>()!.Value = 3;
        g.Click("MissionSelectCanvas/Main/SettingsPanel/Panel/CloseButton");
        Assert.Equal((0, 0.5f, "swipe"), (QualityManager.Level, QualityManager.Brightness, PrefsManager.Instance.GetControlModeId()));

        var mixer = AudioManager.Instance!.Mixer;
        g.Click("MissionSelectCanvas/Main/TopBar/MusicButton");
        Assert.False(PrefsManager.Instance.GetMusicStatus());
        // Music has to drop to -80 dB or lower while effects stay at 0 dB, so each switch acts on
        // its own channel.
        Assert.True(mixer.GetFloat("MusicVolume", out float music) && music <= -80f);
        Assert.True(mixer.GetFloat("SfxVolume", out float sfx) && sfx == 0f);
        // Muting works through the volume only: the menu track remains the current one.
        Assert.Same(GameSounds.MenuMusic, AudioManager.Instance.CurrentMusic);
    }

    [Fact]
    public void ResetProgressAsksFirst_AndOKClearsTheProfile()
    {
        using var g = new ScreenGame();
        // Extra cash makes the balance differ from that of a cleared profile; without it the final
        // comparison could prove nothing.
        PrefsManager.Instance.AddCash(5000);
        g.World.Scenes.LoadSceneNow("MissionSelect");
        g.Frame(3);
        MissionPanel.Instance!.ShowSettings();
        g.Frame();
        int before = PrefsManager.Instance.GetCurrentCash();
        g.Click("MissionSelectCanvas/Main/SettingsPanel/Panel/ResetButton");
        Assert.Contains("All game progress will be lost!", PopUpMessage.Instance!.Message!.Text);
        Assert.Contains("F21D1D", PopUpMessage.Instance.Message.Text);
        Assert.Equal(before, PrefsManager.Instance.GetCurrentCash());
        g.Tap(KeyCode.Return); // the question starts on Cancel: a stray Enter keeps the profile
        Assert.False(PopUpMessage.Instance.IsOpen);
        Assert.Equal(before, PrefsManager.Instance.GetCurrentCash());
        g.Click("MissionSelectCanvas/Main/SettingsPanel/Panel/ResetButton");
        g.Click("PopUpCanvas/PopUp/Panel/Box/Buttons/OkButton");
        Assert.NotEqual(before, PrefsManager.Instance.GetCurrentCash());
        Assert.Contains(GameSounds.Reset, g.Sounds);
    }

    [Fact]
    public void AResetPutsSoundAndMusicBackOn_InTheMixerAndOnTheSwitches_AndStoresTheDefaultQuality()
    {
        using var g = new ScreenGame();
        g.World.Scenes.LoadSceneNow("MissionSelect");
        g.Frame(3);
        var panel = MissionPanel.Instance!;
        // Sound, music and quality are all moved off their defaults first, so that the reset has
        // something to undo in each.
        g.Click("MissionSelectCanvas/Main/TopBar/AudioButton");
        g.Click("MissionSelectCanvas/Main/TopBar/MusicButton");
        QualityManager.Level = 0;
        var mixer = AudioManager.Instance!.Mixer;
        Assert.True(mixer.GetFloat("MusicVolume", out float music) && music <= -80f);

        panel.ShowSettings();
        g.Frame();
        g.Click("MissionSelectCanvas/Main/SettingsPanel/Panel/ResetButton");
        g.Click("PopUpCanvas/PopUp/Panel/Box/Buttons/OkButton");
        // The stored flags, the mixer volumes and the visible switches are checked separately,
        // because a reset that cleared only the profile would leave the other two muted or off.
        Assert.True(PrefsManager.Instance.GetAudioStatus() && PrefsManager.Instance.GetMusicStatus());
        Assert.True(mixer.GetFloat("SfxVolume", out float sfx) && sfx == 0f);
        Assert.True(mixer.GetFloat("MusicVolume", out music) && music == 0f);
        Assert.True(panel.SoundToggle!.IsOn && panel.MusicToggle!.IsOn);
        Assert.Equal(QualityManager.DefaultLevel, PrefsManager.Instance.GetQualityLevel());
        // The start screen answers Enter again: the selection is not left on the hidden settings.
        g.Tap(KeyCode.Return);
        Assert.Equal(MissionPanel.Stage.CarSelect, panel.CurrentStage);
    }

    [Fact]
    public void TheFirstLaunchStoresTheDefaultQualityLevel_AndSaysSo()
    {
        using var g = new ScreenGame();
        // -1 means that no level is stored yet; loading the main menu is what fills it in.
        Assert.Equal(-1, PrefsManager.Instance.GetQualityLevel());
        g.World.Scenes.LoadSceneNow("MainMenu");
        g.Frame(2);
        Assert.Equal(QualityManager.DefaultLevel, PrefsManager.Instance.GetQualityLevel());
        var lines = g.Ctx.Log.Lines.Select(l => l.Text).ToList();
        int said = lines.FindIndex(l => l.Contains("Default quality level is 2")), saved = lines.FindIndex(l => l.Contains("Saving quality level 2"));
        // FindIndex gives -1 for a missing line, so this one range demands that both lines exist
        // and that the default is announced before it is saved. With the lines at 3 and 4, the
        // allowed range is 0 to 3.
        Assert.InRange(said, 0, saved - 1);
    }

    [Fact]
    public void TheRunPlaysItsLocationsMusic_AndPauseTakesThePausedSnapshot()
    {
        using var r = new RunOnScreen();
        Assert.Same(GameSounds.LocationMusic("Park"), AudioManager.Instance!.CurrentMusic);
        r.Go();
        r.Gui.Pause();
        Assert.Equal("Paused", AudioManager.Instance.CurrentSnapshot);
        // Leaving through the pause panel has to undo two things, the location's track and the
        // paused snapshot; otherwise the menu music would play under the pause mix.
        r.G.Click(RunOnScreen.Root + "PausePanel/Box/BackButton");
        r.G.Frame();
        Assert.Same(GameSounds.MenuMusic, AudioManager.Instance.CurrentMusic);
        Assert.NotEqual("Paused", AudioManager.Instance.CurrentSnapshot);
    }
}
