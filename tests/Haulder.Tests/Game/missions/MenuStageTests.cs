/*
 * Exercises the garage menu's car stage: skins after a progress reset, the power-up icons, and the
 * drive-in of a newly shown car. Three tests build a Garage, hide its shop and read the stage
 * through the menu's selected index. The last needs no garage and steps an IntroDrive alone in a
 * bare test world.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Missions;

public class MenuStageTests
{
    [Fact]
    public void AProgressReset_ReturnsEveryCarsSkinToItsDefault()
    {
        using var g = new Garage(cash: 100000);
        var stage = g.Menu.SampleStage!;
        g.ApplyAnOwnedColour();
        g.Shop.Hide();
        g.Shop.Hide();
        var painted = stage.CarSkin(g.Menu.SelectedIndex)!;
        // Guards the test itself: if the painted skin did not differ from the default here, the
        // empty diffs after the reset would prove nothing.
        Assert.NotEmpty(SkinManager.GetDiffs(painted.DefaultSkin!, painted.UserSkin!));

        g.Menu.AskReset();
        g.PopUp.OKClicked();
        g.G.Frame(2);
        // A car never shown before wakes with what the profile holds now.
        for (int i = 1; i <= stage.CarsSampleItemContainer!.Transform.ChildCount; i++)
        {
            // Cars are numbered from 1, which is why the loop includes ChildCount.
            stage.ShowCar(i);
            g.G.Frame();
            var skin = stage.CarSkin(i)!;
            Assert.Empty(SkinManager.GetDiffs(skin.DefaultSkin!, skin.UserSkin!));
            Assert.Same(skin.UserSkin, skin.ActiveSkin);
        }
    }

    [Fact]
    public void TheIconsPanel_ListsTheRoofWeaponFirst_ThenTheCountedPowerUps()
    {
        using var g = new Garage();
        g.Shop.Hide();
        var stage = g.Menu.SampleStage!;
        var names = MenuStage.PowerUpsOf(stage.CarSample(g.Menu.SelectedIndex)).Select(p => p.GetName()).ToList();
        string roof = g.Skin.ActiveSkin!.GetWeaponPartByName("Roof")!.ResourceValue;
        Assert.Equal(roof, names[0]);
        Assert.Contains("Missile", names);
        var content = stage.CarPowerupsPanel!.Find("Content")!;
        // Inactive or destroyed children may still be listed, so they are filtered out before the
        // count is compared.
        Assert.Equal(names.Count, content.Transform.Children.Count(c => c.GameObject.ActiveSelf && !c.GameObject.Destroyed));
        Assert.NotNull(content.Transform.GetChild(0).GameObject.Find("UseButton/Image"));
    }

    [Fact]
    public void ANewCarDrivesIn_TheSameCarStays()
    {
        using var g = new Garage();
        g.Shop.Hide();
        g.G.Seconds(3f);
        var stage = g.Menu.SampleStage!;
        var first = stage.CarSample(g.Menu.SelectedIndex)!.GetComponentInChildren<IntroDrive>()!;
        Assert.True(first.Done);
        // The three seconds above let the first drive finish; neither a refresh nor showing the
        // same car again may restart it.
        g.Menu.RefreshButtons();
        stage.ShowCar(g.Menu.SelectedIndex);
        Assert.True(first.Done);
        g.Menu.Next();
        var second = stage.CarSample(g.Menu.SelectedIndex)!.GetComponentInChildren<IntroDrive>()!;
        Assert.Equal((false, false), (second.Done, stage.CarSample(g.Menu.SelectedIndex - 1)!.ActiveSelf));
    }

    [Fact]
    public void AFinishedDriveIn_LeavesTheCarAtItsEnd_Level_WithTheEndSound()
    {
        using var ctx = new GameTestContext();
        var car = new GameObject("Car", ctx.World);
        var sound = car.AddComponent(new AudioSource());
        var drive = car.AddComponent(new IntroDrive { from = -7f, to = 0.5f, Duration = 1f, Sound = sound });
        Assert.Equal(-7f, car.Transform.LocalPosition.Z, 4);
        Assert.Equal(25f, car.Transform.LocalEulerAngles.X, 2);
        for (int i = 0; i < 120; i++) ctx.World.Step(GameTestContext.Frame);
        Assert.Equal((0.5f, 1f, 0.8f), (car.Transform.LocalPosition.Z, sound.Pitch, sound.Volume));
        float pitch = car.Transform.LocalEulerAngles.X;
        // A level car can read as just above 0 or just below 360 degrees, so both ends of the
        // circle are accepted.
        Assert.True(MathF.Abs(pitch) < 1e-3f || MathF.Abs(pitch - 360f) < 1e-3f, pitch.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(drive.Done);
    }
}
