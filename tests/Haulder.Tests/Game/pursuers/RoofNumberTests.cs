using System.Numerics;

namespace Haulder.Tests.Game.Pursuers;

/// <summary>The number on a police car's roof, as the run camera shows it.</summary>
public class RoofNumberTests
{
    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Theory]
    [InlineData("Patrol", 0f)]
    [InlineData("Armoured", 180f)]   // driving at the camera: a painted number would be upside down
    [InlineData("Gunner", 90f)]
    public void TheRoofShowsTheCarsNumberInTwoDigits_UprightBoldAndReadableFromTheRunCamera(string kind, float yaw)
    {
        using var g = new ScreenGame(1280, 720, locations: true);
        PrefsManager.Instance.SetSelectedLocationIndex(1);
        g.World.Scenes.LoadSceneNow("Park");
        g.Frame(2);
        GuiController.Instance!.Go();
        var game = GameController.Instance!;
        for (int i = 0; i < 600 && game.IsStopped(); i++) g.Frame();

        // A car on the road in the left half of the view.
        var camera = Camera.Main!;
        var ray = camera.ViewportPointToRay(new Vector3(0.3f, 0.45f, 0f));
        var at = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y) + new Vector3(0, 0.05f, 0);
        var car = PoliceTemplates.Get(kind)!.Reuse(at, MathUtil.FromEuler(0f, camera.Transform.EulerAngles.Y + yaw, 0f));
        var cop = car.GetComponent<CopController>()!;
        var box = car.GetComponent<BoxCollider>()!;

        // A long run in the City passes a hundred cars: the third digit still fits the plate.
        foreach (var (number, text) in new[] { (7, "07"), (42, "42"), (123, "123") })
        {
            cop.CopNumber = number;
            cop.Reset();
            g.Frame();
            var list = new List<UIDrawCommand>();
            UIRenderer.Collect(g.World, list);
            var runs = list.Where(c => c.Kind == UIDrawKind.Text && c.Source != null && c.Source.Transform.IsChildOf(car.Transform)).ToList();
            var run = Assert.Single(runs);
            Assert.Equal(text, run.TextSpan.ToString());
            Assert.True(run.Bold);
            Assert.InRange(run.RotationDegrees, -0.5f, 0.5f);
            Assert.True(run.FontSize >= 12f, $"{run.FontSize} px at 1280x720");

            // On the car as the camera sees it: inside the outline of its body.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                var corner = box.Center + box.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                var p = camera.WorldToScreenPoint(car.Transform.TransformPoint(corner));
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            Assert.True(Rect.MinMax(x0, y0, x1, y1).Contains(run.Bounds.Center), $"the number at {run.Bounds.Center} is off the car at {Rect.MinMax(x0, y0, x1, y1)}");

            // Dark digits on a light plate, whatever the paint under it.
            var plate = Assert.Single(list, c => c.Kind == UIDrawKind.Quad && c.Source != null && c.Source.Transform.IsChildOf(car.Transform));
            // (A run's box is its line box, taller than the digits: the width is what must fit.)
            var b = run.Bounds;
            Assert.True(plate.Bounds.Contains(b.Center) && b.XMin >= plate.Bounds.XMin && b.XMax <= plate.Bounds.XMax, $"{text} at {b} runs off its plate at {plate.Bounds}");
            Assert.True(Luminance(plate.Color) - Luminance(run.Color) > 0.7f, $"plate {plate.Color}, digits {run.Color}");
        }
    }
}
