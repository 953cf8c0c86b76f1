/*
 * Checks how the player's profile is loaded, saved, defaulted, repaired and reset. A test opens a
 * GameTestContext, puts text into PlayerPrefs or starts a configuration where needed, and then
 * touches PrefsManager.Instance, whose first use loads the records; what should be found at
 * loading must therefore be in place before it. Results are read from the manager, the stored
 * text, the log, or a second SettingsStore opened on the same folder. RestartProfile yields a new
 * manager that has to live on what was stored. Manager, preferences and clock are reached through
 * static members, which is why each test holds its context in a using.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Profile;

public class PrefsManagerTests
{
    /// <summary>
    /// Compared as a whole with what a save writes, so field order, number format and the absence
    /// of spaces count as much as the values. Its cash of 7400 differs from the default 5000, so a
    /// silent fall back to defaults would be noticed.
    /// </summary>
    private const string SpecimenMissionsStatus =
        "{\"BestTime\":95.5,\"SelectedLocationIndex\":2,\"SelectedCarIndex\":1,\"CurrentCash\":7400,\"CurrentReputation\":350,\"LastChallengeCash\":5000,\"LastChallengeReputation\":0,\"Missions\":[{\"Announced\":false,\"Unlocked\":true,\"Introduced\":true},{\"Announced\":false,\"Unlocked\":true,\"Introduced\":false}],\"Cars\":[{\"Announced\":false,\"Unlocked\":true}],\"PowerUps\":[{\"Name\":\"Grenade\",\"Amount\":4,\"HintShown\":true},{\"Name\":\"Missile\",\"Amount\":2,\"HintShown\":false}]}";

    [Fact]
    public void TheWholeProfileSurvivesARestartOfTheStore()
    {
        using var ctx = new GameTestContext();
        var p = PrefsManager.Instance;
        // Adds to the starting cash rather than replacing it, so 5000 + 1234 = 6234 is expected
        // after the restart.
        p.AddCash(1234);
        p.AddReputation(56);
        p.SetSelectedLocationIndex(2);
        p.SetSelectedCarIndex(3);
        p.RecordBestTime(95.25f);
        // The index counts from 1, so introducing this location marks mission 2 and must leave
        // mission 1 alone.
        var props = new GameObject("Harbour", ctx.World).AddComponent(new WorldProperties { Location = "Harbour", Index = 2 });
        p.IntroduceLocation(props);
        p.UpdatePowerUpStatus(new[] { new PowerUpStatus("Grenade", 4), new PowerUpStatus("Road Spikes", 1) });
        p.SetAudioStatus(false);
        p.SetMusicStatus(true);
        p.SetQualityLevel(2);
        p.SetBrightnessLevel(0.35f);
        p.SetControlModeId("tilt");
        p.SetTutorialShown("tilt");
        p.SetTutorialChooseControlsShown();
        p.SetPlayerBirthDate(2001, 2, 3);
        p.IncreaseSessionsCount();
        p.SetRateAppShown();
        // No Save follows this call, yet the claim has to survive the restart. The gameplay
        // missions and game services records below are saved explicitly after they are changed.
        p.GetDailyRewardStatus().SetClaimed(1);
        p.GetGameplayMissionsStatus().UpdateMissionStatus("survive", 95.5f);
        p.GetGameplayMissionsStatus().Save();
        p.GetGameServicesStatus().SignedOut = true;
        p.GetGameServicesStatus().Save();
        var skin = new CarSkin { Name = "Big Rig" };
        skin.Colors.Add(new CarColorPartSkinProperties { PartName = "Body", ResourceValue = "FF0000FF", TextureUV = new Vector2(3, 1) });
        skin.Stickers.Add(new CarStickerPartSkinProperties { PartName = "Door", TextureUV = new Rect(10, 20, 64, 32), StickerType = "Square" });
        p.GetSkinsStatus().SetCarSkin("Big Rig", skin);
        // Read before the restart, so the later comparison shows that the date is stored once and
        // not renewed at the next start.
        long installed = p.GetAdsStatus().InstallationDate;

        ctx.RestartProfile();
        var q = PrefsManager.Instance;
        // Proves that the values below come from a newly loaded manager and not from the one that
        // was just changed.
        Assert.NotSame(p, q);
        Assert.Equal(5000 + 1234, q.GetCurrentCash());
        Assert.Equal(56, q.GetCurrentReputation());
        Assert.Equal((2, 3), (q.GetSelectedLocationIndex(), q.GetSelectedCarIndex()));
        Assert.Equal(95.25f, q.GetBestTime());
        Assert.True(q.GetMissionStatus(2).Introduced);
        Assert.False(q.GetMissionStatus(1).Introduced);
        // The update merges into the starting stock, so other kinds are present as well and the
        // filter picks out the two that were set.
        Assert.Equal(new[] { ("Grenade", 4), ("Road Spikes", 1) }, q.GetPowerUpStatus().Where(s => s.Name is "Grenade" or "Road Spikes").Select(s => (s.Name, s.Amount)));
        Assert.False(q.GetAudioStatus());
        Assert.True(q.GetMusicStatus());
        Assert.Equal(2, q.GetQualityLevel());
        // Compared without tolerance: 0.35 has no exact binary form, so the stored text must carry
        // enough digits to give back the same float.
        Assert.Equal(0.35f, q.GetBrightnessLevel());
        Assert.Equal("tilt", q.GetControlModeId());
        Assert.True(q.IsTutorialShown("tilt"));
        Assert.True(q.IsTutorialChooseControlsShown());
        // The birth date is kept as text holding the tick count, written in the invariant culture
        // so that it does not depend on the machine's settings.
        Assert.Equal(new DateTime(2001, 2, 3).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), q.GetPlayerBirthDate());
        Assert.Equal(1, q.GetSessionsCount());
        Assert.True(q.GetRateAppShown());
        Assert.True(q.GetDailyRewardStatus().IsClaimed(1));
        Assert.Equal(95.5f, q.GetGameplayMissionsStatus().GetMissionStatus("survive").CurrentValue);
        Assert.True(q.GetGameServicesStatus().SignedOut);
        Assert.Equal(installed, q.GetAdsStatus().InstallationDate);
        var back = q.GetSkinsStatus().GetCarSkin("Big Rig")!;
        Assert.Equal(new Vector2(3, 1), back.Colors[0].TextureUV);
        Assert.Equal(new Rect(10, 20, 64, 32), back.Stickers[0].TextureUV);
        Assert.Equal("Square", back.Stickers[0].StickerType);
    }

    [Fact]
    public void TheMainRecordIsStoredInEngineForm_AsOtherBuildsWriteIt()
    {
        using var ctx = new GameTestContext();
        // Must precede the first use of Instance, which reads the record once.
        PlayerPrefs.SetString("MissionsStatus", SpecimenMissionsStatus);
        var p = PrefsManager.Instance;
        Assert.Equal(7400, p.GetCurrentCash());
        Assert.True(p.GetMissionStatus(1).Introduced);
        Assert.True(p.IsHintShown(new FakePowerUp { PowerUpName = "Grenade" }));
        // A stored record counts as an existing profile, so no first-run values are waiting to be
        // applied to it.
        Assert.False(p.FirstRunPending);
        p.SaveMissionStatus();
        // Loading and saving without a change has to give back the identical text, character for
        // character.
        Assert.Equal(SpecimenMissionsStatus, PlayerPrefs.GetString("MissionsStatus"));
        Assert.True(ctx.Log.Has("MissionsStatus: " + SpecimenMissionsStatus));

        // A location far past the stored ones: the list grows to it, and the skipped slots are
        // written as default records.
        var fifth = p.GetMissionStatus(5);
        // Locations count from 1 and the array from 0. With two stored, asking for location 5
        // skips indexes 2 and 3 and puts an unlocked record at index 4, which makes the length 5.
        Assert.True(fifth.Unlocked);
        Assert.Equal(5, p.GetMissionsStatus().Missions!.Length);
        Assert.Null(p.GetMissionsStatus().Missions![2]);
        p.SaveMissionStatus();
        // The text ends with the two skipped slots as locked defaults, followed by the unlocked
        // fifth record. The closing bracket in the pattern pins them to the end of the list.
        Assert.Contains("{\"Announced\":false,\"Unlocked\":false,\"Introduced\":false},{\"Announced\":false,\"Unlocked\":false,\"Introduced\":false},{\"Announced\":false,\"Unlocked\":true,\"Introduced\":false}]", PlayerPrefs.GetString("MissionsStatus"));
    }

    [Fact]
    public void AnUnreadableMainRecordIsReportedAndDefaulted_ButNotOverwrittenUntilTheNextChange()
    {
        using var ctx = new GameTestContext();
        // Unreadable in two ways: the cash is a word where a number belongs, and the closing brace
        // is missing.
        const string broken = "{\"BestTime\":95.5,\"CurrentCash\":\"lots\"";
        PlayerPrefs.SetString("MissionsStatus", broken);
        PlayerPrefs.SetString("DailyRewardStatus", "[]");
        // Writes the file, so the stores opened from the folder later can find the broken text on
        // disk.
        PlayerPrefs.Save();
        var p = PrefsManager.Instance;
        Assert.True(ctx.Log.Has(LogLevel.Error, "Failed to load preferences. Resetting. Error: "));
        // The two records fail separately, each with its own message, and loading carries on with
        // defaults for both.
        Assert.True(ctx.Log.Has(LogLevel.Error, "Failed to load daily reward status."));
        Assert.Equal(5000, p.GetCurrentCash());
        Assert.Equal(1, p.GetSelectedLocationIndex());
        Assert.False(p.FirstRunPending); // no remote first-run values over a broken profile
        Assert.Equal(0, p.GetDailyRewardStatus().LastDay);

        p.IncreaseSessionsCount(); // a save of something else
        // Opened anew from the folder, so it shows what is really on disk and not what the manager
        // holds in memory.
        var onDisk = SettingsStore.OpenInFolder(ctx.Folder.Path);
        Assert.Equal(broken, onDisk.GetString("MissionsStatus"));
        // The copy's key has a suffix that the test does not know, so it is found by its prefix
        // and then by its content, which must be the untouched broken text.
        Assert.Contains(onDisk.Keys, k => k.StartsWith("MissionsStatus.Unreadable-", StringComparison.Ordinal) && onDisk.GetString(k) == broken);

        p.AddCash(10); // the player's next change writes a good record; the copy stays
        onDisk = SettingsStore.OpenInFolder(ctx.Folder.Path);
        // The change builds on the defaults that replaced the broken record: 5000 + 10 = 5010.
        Assert.Contains("\"CurrentCash\":5010", onDisk.GetString("MissionsStatus"));
        Assert.Contains(onDisk.Keys, k => k.StartsWith("MissionsStatus.Unreadable-", StringComparison.Ordinal));
    }

    [Fact]
    public void AResetKeepsCountersStreakInstallDateAndBirthDate_AndStartsANewProfileFromTheRemoteValues()
    {
        using var ctx = new GameTestContext();
        // Started before the manager exists, so the 7500 is ready when the profile is made and
        // again when the reset makes a new one.
        ctx.StartConfig("{\"initial_cash\": 7500}");
        var p = PrefsManager.Instance;
        for (int i = 0; i < 12; i++) p.IncreaseSessionsCount();
        p.AddCash(999);
        p.RecordBestTime(40);
        p.SetAudioStatus(false);
        p.SetTutorialShown("1");
        p.SetPlayerBirthDate(2000, 1, 1);
        GameClock.Set(new DateTime(2024, 3, 1, 12, 0, 0));
        p.GetDailyRewardStatus().SetClaimed(2);
        // References to the records are kept to compare identity at the end: a reset swaps the
        // main record for a new object but goes on using the same daily reward object.
        var oldDaily = p.GetDailyRewardStatus();
        long installed = p.GetAdsStatus().InstallationDate;
        var oldRecord = p.GetMissionsStatus();
        int resets = 0;
        p.PreferencesReset += (_, _) => resets++;

        // The restart right after the reset means that the checks on q read what the reset stored,
        // not what it left in memory.
        p.Reset();
        ctx.RestartProfile();
        var q = PrefsManager.Instance;
        Assert.Equal(1, resets);
        Assert.Equal(12, q.GetSessionsCount());
        Assert.Equal(2, q.GetDailyRewardStatus().LastDay);
        Assert.Equal(installed, q.GetAdsStatus().InstallationDate);
        Assert.Equal(new DateTime(2000, 1, 1).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), q.GetPlayerBirthDate());
        // Exactly the remote value: the 999 earned before is gone, and the built-in 5000 does not
        // apply while a configuration gives another amount.
        Assert.Equal(7500, q.GetCurrentCash());
        Assert.Equal(0f, q.GetBestTime());
        Assert.True(q.GetAudioStatus());
        // The value \"1\" set above counts as shown for touch_sides, so false here means that the
        // reset cleared it.
        Assert.False(q.IsTutorialShown("touch_sides"));
        // The configuration names no power-ups, so the new profile gets the seven built-in kinds.
        Assert.Equal(7, q.GetPowerUpStatus().Length);
        Assert.NotSame(oldRecord, p.GetMissionsStatus());
        Assert.Same(oldDaily, p.GetDailyRewardStatus());
    }

    [Fact]
    public void AFreshInstallWithoutConfigurationGetsTheBuiltInFirstRunAfter30Seconds()
    {
        using var ctx = new GameTestContext();
        var p = PrefsManager.Instance;
        Assert.Equal(5000, p.GetCurrentCash());
        // Sequences are compared in order, so this fixes the order of the stock as well as its
        // amounts.
        var builtIn = new[] { ("Grenade", 5), ("Missile", 2), ("Barrel", 2), ("Partner", 2), ("Road Spikes", 5), ("Molotov Cocktail", 5), ("Fire Shield", 2) };
        // The stock is there from the first frame, so a run started at once has it.
        Assert.Equal(builtIn, p.GetPowerUpStatus().Select(s => (s.Name, s.Amount)));
        // The starting values are already usable, but the manager still waits for a configuration
        // that could replace them.
        Assert.True(p.FirstRunPending);
        Assert.Equal(-1, p.GetQualityLevel());
        Assert.Equal(0f, p.GetBrightnessLevel());
        Assert.Equal("touch_sides", p.GetControlModeId());
        // The checks at 29 and 31 s enclose the 30 s limit with a second to spare on either side,
        // so the exact frame on which it ends does not matter.
        ctx.StepSeconds(29);
        Assert.True(p.FirstRunPending);
        ctx.StepSeconds(2);
        Assert.False(p.FirstRunPending);
        Assert.Equal(5000, p.GetCurrentCash());
        Assert.Equal(0, p.GetCurrentReputation());
        // The end of the wait must confirm the stock that was there from the start. Adding the
        // built-in list a second time would show as doubled amounts.
        Assert.Equal(builtIn, p.GetPowerUpStatus().Select(s => (s.Name, s.Amount)));
        // Once the wait is over the profile is on disk too, as a store opened from the folder
        // shows.
        Assert.Contains("Road Spikes", SettingsStore.OpenInFolder(ctx.Folder.Path).GetString("MissionsStatus"));
    }

    [Fact]
    public void TheRemoteFirstRunValuesApply_WithoutLosingWhatWasEarnedWhileWaiting()
    {
        using var ctx = new GameTestContext();
        var p = PrefsManager.Instance;
        // Earned before any configuration exists. The remote starting cash must be added to it,
        // not written over it: 7500 + 300 = 7800.
        p.AddCash(300);
        // The built-in stock has 2 missiles, so setting 1 amounts to one use during the wait.
        p.UpdatePowerUpStatus(new[] { new PowerUpStatus("Missile", 1) });
        ctx.StartConfig("""
            { "initial_cash": 7500, "initial_reputation": 20, "default_control_mode": "tilt",
              "initial_powerups_counts": [ { "name": "Grenade", "amount": 1, "hint_shown": true }, { "name": "Missile", "amount": 9 } ] }
            """);
        // As soon as the configuration is there a short step is enough; the values do not wait for
        // the 30 s to pass.
        ctx.StepSeconds(0.1f);
        Assert.Equal(7800, p.GetCurrentCash());
        Assert.Equal(20, p.GetCurrentReputation());
        // Takes the remote starting cash alone, without the 300 earned, unlike the current cash
        // above.
        Assert.Equal(7500, p.GetMissionsStatus().LastChallengeCash);
        // One of the two built-in missiles was used while waiting: 9 remote ones leave 8. Kinds the
        // remote list leaves out drop to nothing.
        Assert.Equal(new[] { ("Grenade", 1, true), ("Missile", 8, false), ("Barrel", 0, false), ("Partner", 0, false), ("Road Spikes", 0, false), ("Molotov Cocktail", 0, false), ("Fire Shield", 0, false) },
            p.GetPowerUpStatus().Select(s => (s.Name, s.Amount, s.HintShown)));
        Assert.Equal("tilt", p.GetControlModeId());

        // A later profile made while the configuration is ready takes the values at once.
        PrefsManager.ResetForTests();
        // With the manager dropped and the stored keys gone, the next use of Instance makes a new
        // profile. No step follows, so the 7500 must be there on creation.
        PlayerPrefs.DeleteAll();
        Assert.Equal(7500, PrefsManager.Instance.GetCurrentCash());
    }

    [Fact]
    public void BrokenInitialPowerUpCountsFallBackToTheBuiltInList()
    {
        using var ctx = new GameTestContext();
        // The configuration itself can be parsed, but the counts arrive as a string whose content
        // is not valid JSON, so just this one setting fails.
        ctx.StartConfig("{\"initial_powerups_counts\": \"[{oops\"}");
        Assert.Equal(7, PrefsManager.Instance.GetPowerUpStatus().Length);
        // The warning names the setting, so a broken list can be traced although the player still
        // gets the usual stock.
        Assert.True(ctx.Log.Has(LogLevel.Warning, "initial_powerups_counts"));
    }

    [Fact]
    public void TheStockMergeKeepsHintFlagsAndOrder()
    {
        using var ctx = new GameTestContext();
        // Missile has no HintShown field, which must read as false, and the fields left out of the
        // record take their defaults.
        PlayerPrefs.SetString("MissionsStatus", "{\"PowerUps\":[{\"Name\":\"Grenade\",\"Amount\":5,\"HintShown\":true},{\"Name\":\"Missile\",\"Amount\":2}]}");
        var p = PrefsManager.Instance;
        int changes = 0;
        // Subscribed after loading, so the counter sees the changes made below and nothing from
        // the load.
        p.MissionsStatusChanged += (_, _) => changes++;
        // Missile is not mentioned and has to keep its 2: a kind missing from an update is left as
        // it was, not set to nothing. The update carries no hint flag either, so Grenade's stays
        // true.
        p.UpdatePowerUpStatus(new[] { new PowerUpStatus("Grenade", 3) });
        Assert.Equal(new[] { ("Grenade", 3, true), ("Missile", 2, false) }, p.GetPowerUpStatus().Select(s => (s.Name, s.Amount, s.HintShown)));
        Assert.Equal(1, changes);

        var barrel = new FakePowerUp { PowerUpName = "Barrel" };
        p.SetPowerUpHintShown(barrel); // no stock record yet: one with amount 0 and the flag
        // Marking a hint as shown raises no change event, so the counter stays at 1.
        Assert.Equal(1, changes);
        Assert.Equal(("Barrel", 0, true), p.GetPowerUpStatus().Select(s => (s.Name, s.Amount, s.HintShown)).Last());
        // Barrel already has a record from its hint, so its amount changes in place and the flag
        // stays. Partner is new and goes to the end.
        p.UpdatePowerUpStatus(new[] { new PowerUpStatus("Barrel", 2), new PowerUpStatus("Partner", 1) });
        Assert.True(p.IsHintShown(barrel));
        Assert.Equal(new[] { "Grenade", "Missile", "Barrel", "Partner" }, p.GetPowerUpStatus().Select(s => s.Name));
    }

    /// <summary>
    /// The stored text \"1\" counts as touch_sides and for nothing else tested here. An empty mode
    /// is never taken as shown, even though the stored text equals it.
    /// </summary>
    [Theory]
    [InlineData("touch_sides", "touch_sides", true)]
    [InlineData("1", "touch_sides", true)]
    [InlineData("tilt", "touch_sides", false)]
    [InlineData(null, "touch_sides", false)]
    [InlineData("", "", false)]
    public void TutorialShown(string? stored, string asked, bool expected)
    {
        using var ctx = new GameTestContext();
        // With null the key is not written at all, which is a different case from storing an empty
        // text.
        if (stored != null) PlayerPrefs.SetString("TutorialShown", stored);
        Assert.Equal(expected, PrefsManager.Instance.IsTutorialShown(asked));
    }

    /// <summary>
    /// Fourteen years with three leap days are 14 × 365 + 3 = 5113 days. From 15 June 2010 that
    /// length is already reached on 14 June 2024, because the span holds four leap days (2012,
    /// 2016, 2020 and 2024). At noon on 13 June it is 5112.5 days, so the age is still 13. A date
    /// before the birth gives 0, not a negative age.
    /// </summary>
    [Theory]
    [InlineData("2024-06-13T12:00:00", 13)]
    [InlineData("2024-06-14T12:00:00", 14)] // one day early: the span holds one more leap day
    [InlineData("2010-06-14T12:00:00", 0)]  // before the birth date
    public void AgeIsWholeYearsOfTheTickDifference(string now, int age)
    {
        using var ctx = new GameTestContext();
        var p = PrefsManager.Instance;
        p.SetPlayerBirthDate(2010, 6, 15);
        GameClock.Set(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(age, p.GetPlayerAge());
    }

    /// <summary>
    /// The cases are empty text, a word, a negative count and a number too large for 64 bits. None
    /// may throw; the age is 0 for each.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("-5")]
    [InlineData("99999999999999999999")]
    public void AMissingOrUnreadableBirthDateIsAge0(string stored)
    {
        using var ctx = new GameTestContext();
        PlayerPrefs.SetString("PlayerBirthDate", stored);
        Assert.Equal(0, PrefsManager.Instance.GetPlayerAge());
        PrefsManager.Instance.SetPlayerBirthDate(2023, 2, 30); // not a date: refused
        // The refused date must leave the stored text as it was, even when that text is itself
        // unreadable.
        Assert.Equal(stored, PrefsManager.Instance.GetPlayerBirthDate());
    }
}
