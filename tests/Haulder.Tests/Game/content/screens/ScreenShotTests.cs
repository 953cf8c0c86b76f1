/*
 * Walks one game from the main menu to the revive question and checks the draw list of each screen
 * on the way. Shoot lets the screen settle, collects the draw commands and asserts that text is
 * inside the window and large enough. Only when a folder is configured does it go on to write the
 * commands through Mvg and start the converter. The walk is a single sequence in which later
 * screens rely on the scene, profile and run state left by earlier steps, so steps cannot be
 * reordered freely.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Haulder.Tests.Game.Content.Screens;

/// <summary>
/// Pictures of every screen from the toolkit's own draw list (as ImageMagick drawing commands, turned into PNG by
/// ImageMagick when it is there), at 1280×720 and 1920×1080. They go to the folder named by
/// HAULDER_SCREENSHOTS; without it the draw lists are still checked for text drawn off screen.
/// </summary>
public class ScreenShotTests
{
    /// <summary>
    /// Coordinates are written as x,y pairs, so a culture with a decimal comma would turn 12.5 into
    /// 12,5 and break the drawing.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ImageMagick's vector format: alpha and fonts as the desktop host would draw them (text with
    // the headless metrics, so widths are close but not exact).
    private static string Mvg(List<UIDrawCommand> list, int w, int h)
    {
        var sb = new StringBuilder();
        sb.Append(Inv, $"viewbox 0 0 {w} {h}\nfill '#202830' rectangle 0,0 {w},{h}\n");
        foreach (var c in list)
        {
            // Only the six colour digits are kept, because alpha is written separately as
            // fill-opacity.
            string fill = "#" + c.Color.ToHtml().TrimStart('#')[..6];
            string op = c.Color.A.ToString("0.###", Inv);
            // Each command gets its own graphic context, so its font and fill do not carry over to
            // the next.
            sb.Append("push graphic-context\n");
            if (c.Kind == UIDrawKind.Text)
            {
                // Backslashes are doubled before quotes are escaped; the other way round, the
                // backslash added for a quote would be doubled too.
                string t = c.TextSpan.ToString().Replace("\\", "\\\\").Replace("'", "\\'");
                // The draw list's y runs up from the bottom and the picture's runs down from the
                // top, hence h minus y. The baseline is put 0.8 of the font size below P3: with h
                // 720, y 700 and size 20 it lands at 36.
                float baseline = h - c.P3.Y + c.FontSize * 0.8f;
                sb.Append(Inv, $"font '{(c.Bold ? "DejaVu-Sans-Bold" : "DejaVu-Sans")}' font-size {c.FontSize:0.#} fill '{fill}' fill-opacity {op} text {c.P3.X:0.#},{baseline:0.#} '{t}'\n");
            }
            else
                sb.Append(Inv, $"fill '{fill}' fill-opacity {op} polygon {c.P0.X:0.#},{h - c.P0.Y:0.#} {c.P1.X:0.#},{h - c.P1.Y:0.#} {c.P2.X:0.#},{h - c.P2.Y:0.#} {c.P3.X:0.#},{h - c.P3.Y:0.#}\n");
            sb.Append("pop graphic-context\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The size given must be the one the game was created with, as text bounds are compared
    /// against it. The 40 settling frames also advance the game itself, which counts for timed
    /// screens such as the countdown.
    /// </summary>
    internal static void Shoot(ScreenGame g, string name, int w, int h)
    {
        g.Frame(40); // let show animations settle
        var list = new List<UIDrawCommand>();
        UIRenderer.Collect(g.World, list);
        Assert.True(list.Count > 10, name + " draws almost nothing");
        foreach (var c in list)
            if (c.Kind == UIDrawKind.Text && c.TextLength > 0)
            {
                var b = c.Bounds;
                Assert.True(b.X >= -2 && b.Y >= -2 && b.X + b.Width <= w + 2 && b.Y + b.Height <= h + 2, $"{name}: '{c.TextSpan}' is drawn off screen at {b}");
                Assert.True(c.FontSize >= 17f, $"{name}: '{c.TextSpan}' is {c.FontSize} px, too small to read");
            }
        // The checks above have already run by here, so leaving the variable unset skips only the
        // files.
        string? folder = Environment.GetEnvironmentVariable("HAULDER_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        string svg = Path.Combine(folder, $"{name}-{w}x{h}.mvg");
        File.WriteAllText(svg, Mvg(list, w, h));
        // A converter that cannot be started is reported on the console and does not fail the
        // test; the drawing file is already written by then.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("convert", $"\"mvg:{svg}\" \"{Path.ChangeExtension(svg, ".png")}\"") { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit(30000);
        }
        catch (Exception e) { Console.WriteLine("No ImageMagick: " + e.Message); }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EveryScreen(int w, int h)
    {
        using var g = new ScreenGame(w, h);
        Haulder.Game.Profile.PrefsManager.Instance.AddCash(25000);
        Haulder.Game.Profile.PrefsManager.Instance.RecordBestTime(75.5f);
        g.World.Scenes.LoadSceneNow("MainMenu");
        Shoot(g, "1-main-menu", w, h);
        g.World.Scenes.LoadSceneNow("MissionSelect");
        Shoot(g, "2-start-locations", w, h);
        g.Tap(KeyCode.Return);
        var panel = Haulder.Game.Missions.MissionPanel.Instance!;
        // The Return key may already have moved the panel on, so Select is called only if it has
        // not; a second one would act on the car stage.
        if (panel.CurrentStage != Haulder.Game.Missions.MissionPanel.Stage.CarSelect) panel.Select();
        Shoot(g, "3-start-cars", w, h);
        panel.ShowSettings();
        Shoot(g, "4-settings", w, h);
        panel.AskReset();
        Shoot(g, "5-reset-popup", w, h);
        PopUpMessage.Instance!.CancelClicked();
        g.World.Scenes.LoadSceneNow("GameLoader");
        g.Seconds(1.5f);
        Shoot(g, "6-loader", w, h);
        g.World.Scenes.LoadSceneNow(LevelManager.PlaceholderSceneName);
        g.Frame(3);
        Shoot(g, "7-briefing", w, h);
        var game = GameController.Instance!;
        game.Drive();
        g.Seconds(0.5f);
        Shoot(g, "8-countdown", w, h);
        g.UntilPlaying();
        game.GetLevelStatus()!.Cash = 4200;          // as deliveries and police cars would have paid
        game.GetLevelStatus()!.Reputation = 350;
        Haulder.Game.Profile.PrefsManager.Instance.AddCash(4200);
        Haulder.Game.Profile.PrefsManager.Instance.AddReputation(350);
        // The amounts were written straight into the run's status and the profile, so the HUD is
        // told to read them again before the picture.
        GuiController.Instance!.RefreshRewards();
        GuiController.Instance.SetBrokenGlassOpacity(0.3f);
        GuiController.Instance.Announce("Survive 60 seconds to multiply cash and reputation!", true, Color.White, 5f);
        g.Seconds(2f);
        Shoot(g, "9-hud", w, h);
        GuiController.Instance.Pause();
        Shoot(g, "10-pause", w, h);
        // The pause is left before the game is ended, so the game-over screen is taken from a
        // resumed run.
        GuiController.Instance.PausePanel!.Cancel();
        GuiController.Instance.Resume();
        game.GameOver(LevelStatus.GameOverReason.Busted);
        g.Frame(3);
        Shoot(g, "11-game-over", w, h);
        g.World.Find("GamePlayCanvas/GamePlay/GameOver/RetryPanel/SaveMe")!.GetComponent<SaveMe>()!.Revive();
        Shoot(g, "12-revive-question", w, h);
    }
}
