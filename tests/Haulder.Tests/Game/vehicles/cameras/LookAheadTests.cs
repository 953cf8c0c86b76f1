using System.Numerics;

namespace Haulder.Tests.Game.Vehicles.Cameras;

/// <summary>
/// The run camera frames a point that leads the car along its travel. The cars are stand-ins moved
/// a step at a time: the camera reads their velocity from their steps, as it does the real car's.
/// </summary>
public class LookAheadTests
{
    private const float Step = CameraFixture.Step;
    /// <summary>The first car's top speed, m/s.</summary>
    private const float TopSpeed = 8f;

    private static void Drive(GameObject car, Vector3 velocity, float seconds, Action step)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            car.Transform.Position += velocity * Step;
            step();
        }
    }

    private static Vector3 Heading(float yaw) => Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0f, yaw, 0f));

    /// <summary>Where the ray through a viewport point meets the level at height <paramref name="y"/>.</summary>
    private static Vector3 OnLevel(Camera camera, Vector2 viewport, float y)
    {
        var ray = camera.ViewportPointToRay(new Vector3(viewport, 0f));
        return ray.GetPoint((y - ray.Origin.Y) / ray.Direction.Y);
    }

    /// <summary>What the run's HUD covers on screen: its groups, the power-up buttons, the active mode's pads.</summary>
    private static List<Rect> HudRects(World world)
    {
        var rects = new List<Rect>();
        var hud = world.Find(RunOnScreen.Root + "Hud")!;
        foreach (var child in hud.Transform.Children)
            if (child.GameObject.ActiveSelf && child.GameObject.Name is not ("Controls" or "BrokenGlass"))
                rects.Add(child.GameObject.Rect().ScreenRect);
        foreach (var graphic in hud.Find("Controls")!.GetComponentsInChildren<Graphic>())
            if (graphic.RaycastTarget && graphic.Color.A > 0) rects.Add(graphic.RectTransform.ScreenRect);
        return rects;
    }

    [Theory]
    [InlineData(0f)]     // north: up the screen
    [InlineData(90f)]    // east: towards the power-up buttons
    [InlineData(180f)]   // south: down the screen, the short way before
    [InlineData(270f)]
    public void AtTopSpeed_TheRoadAheadIsInViewAndClearOfTheHud_AsFarWhicheverWayTheCarDrives(float yaw)
    {
        using var g = new ScreenGame(1280, 720, locations: true, hintsSeen: true);
        PrefsManager.Instance.SetSelectedLocationIndex(1);
        g.World.Scenes.LoadSceneNow("Park");
        g.Frame(2);
        GuiController.Instance!.Go();
        var game = GameController.Instance!;
        g.UntilPlaying();
        Assert.Equal(8, GuiController.Instance.PowerUps!.Buttons.Count(b => b.GameObject.ActiveSelf));
        var hud = HudRects(g.World);

        // A straight course as long as needed in every direction, from the car's start.
        var camera = Camera.Main!;
        var rig = camera.GameObject.GetComponent<CameraController>()!;
        var car = new GameObject("StandIn", g.World);
        car.Transform.SetPositionAndRotation(game.Player!.Transform.Position, MathUtil.FromEuler(0f, yaw, 0f));
        game.Player.SetActive(false);
        rig.SetTarget(car, true);
        var heading = Heading(yaw);
        Drive(car, heading * TopSpeed, 8f, () => g.World.Step(Step));

        var at = car.Transform.Position;
        bool Clear(float metres)
        {
            var p = camera.WorldToScreenPoint(at + heading * metres);
            var s = new Vector2(p.X, p.Y);
            return s.X >= 0 && s.X <= 1280 && s.Y >= 0 && s.Y <= 720 && !hud.Any(r => r.Contains(s));
        }
        float ahead = 0;
        while (ahead < 200 && Clear(ahead + 0.25f)) ahead += 0.25f;
        Assert.True(ahead >= 35f, $"{ahead} m of road ahead in view and clear of the HUD");

        // The framing point leads the car along its way, by as much whichever way it goes.
        var lead = OnLevel(camera, new Vector2(0.5f, RunCameraRig.FocusHeight), at.Y) - at;
        lead.Y = 0;
        Assert.InRange(lead.Length(), 0.85f * rig.LeadDistance, rig.LeadDistance);
        Assert.True(Vector3.Dot(Vector3.Normalize(lead), heading) > 0.995f, $"lead {lead} for heading {heading}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]          // standing: the rest lead, along the nose
    [InlineData(0f, 0f, 4f)]          // half speed: half of each
    [InlineData(0f, 0f, 12f)]         // past the full-lead speed: no further
    [InlineData(0f, 180f, TopSpeed)]  // reversing: the view looks where the car goes, behind it
    [InlineData(0f, 90f, TopSpeed)]   // sliding sideways
    public void TheLeadGrowsWithSpeed_AlongTheTravel(float headingYaw, float travelYaw, float speed)
    {
        using var f = new CameraFixture();
        f.Controller.PositionSmoothSpeed = 1f / Step; // no position lag, to read the lead itself
        f.Car.Transform.Rotation = MathUtil.FromEuler(0f, headingYaw, 0f);
        f.Controller.SetTarget(f.Car, true);
        Drive(f.Car, Heading(travelYaw) * speed, 12f, () => f.Frames(1));

        var c = f.Controller;
        float w = Math.Clamp(speed / c.LeadFullSpeed, 0f, 1f);
        var expected = Heading(headingYaw) * (c.RestLead * (1 - w)) + Heading(travelYaw) * (c.LeadDistance * w);
        var lead = f.Cam.Position - f.Car.Transform.Position - CameraFixture.Offset;
        Assert.True(Vector3.Distance(expected, lead) < 0.05f, $"lead {lead}, expected {expected}");
    }

    [Fact]
    public void AQuickSteerHardlySwingsTheView_ATurnHeldBringsTheLeadRound()
    {
        using var f = new CameraFixture();
        f.Controller.PositionSmoothSpeed = 1f / Step; // no position lag: the swing is the lead's alone
        f.Car.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        f.Controller.SetTarget(f.Car, true);
        var east = Heading(90f);
        Drive(f.Car, east * TopSpeed, 8f, () => f.Frames(1));

        // A flick 30° to the left and back, as a lane change or a dodge: the lead alone would
        // swing 7 m across the road and back.
        float Across() => Vector3.Dot(f.Cam.Position - f.Car.Transform.Position - CameraFixture.Offset, Vector3.UnitZ);
        float before = Across(), most = 0;
        foreach (float yaw in new[] { 60f, 90f })
            for (int i = 0; i < 15; i++)
            {
                f.Car.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
                Drive(f.Car, Heading(yaw) * TopSpeed, Step, () => f.Frames(1));
                most = MathF.Max(most, MathF.Abs(Across() - before));
            }
        Drive(f.Car, east * TopSpeed, 2f, () => most = MathF.Max(most, MathF.Abs(Across() - before)));
        Assert.True(most < 2.5f, $"the view swung {most} m across");

        // Round a corner and on: the lead comes round to the new way within a few seconds.
        f.Car.Transform.Rotation = Quaternion.Identity;
        Drive(f.Car, Vector3.UnitZ * TopSpeed, 4f, () => f.Frames(1));
        var lead = f.Cam.Position - f.Car.Transform.Position - CameraFixture.Offset;
        Assert.True(lead.Z > 0.8f * f.Controller.LeadDistance && MathF.Abs(lead.X) < 0.1f * f.Controller.LeadDistance, $"lead {lead} after the turn");
    }

    [Fact]
    public void ACloseUp_KeepsTheCarWhereItWasOnScreen()
    {
        Screen.Reset();
        Screen.ReportSize(1280, 720, false);
        var world = new World();
        var rig = RunCameraRig.Create(Color.Black, Vector3.Zero);
        var car = new GameObject("Car");
        rig.SetTarget(car, true);
        Drive(car, Vector3.UnitZ * TopSpeed, 6f, () => world.Step(Step));
        var camera = rig.Camera!;
        float before = camera.WorldToViewportPoint(car.Transform.Position).Y;

        // A slow-motion moment's zoom: the car stays put on screen instead of sliding to the edge.
        rig.CloseUp(0.5f, 0.7f, 0f);
        Drive(car, Vector3.UnitZ * TopSpeed, 3f, () => world.Step(Step));
        Assert.Equal(0.7f * RunCameraRig.ViewHalfWidth * 720f / 1280f, camera.OrthographicSize, 3);
        // Only the position's easing lag is not scaled: a hundredth of the screen or so.
        float after = camera.WorldToViewportPoint(car.Transform.Position).Y;
        Assert.True(MathF.Abs(after - before) < 0.02f, $"the car went from {before} to {after} up the screen");
        Screen.Reset();
    }
}
