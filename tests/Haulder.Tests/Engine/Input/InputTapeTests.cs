/*
 * Records one run of scripted input to a byte tape and plays it back into a second world,
 * expecting equal readings in each frame. In the first run Taping writes the host's part of every
 * frame; in the second, Playing reads it back in the same order. View turns all that a game could
 * read into one line of text, so two frames are compared as strings. Keys held by the override are
 * not taken from the tape, so both runs apply them through Hold before each step.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Haulder.Tests.Engine.Input;

/// <summary>
/// The host's input, taken frame by frame with <see cref="InputState.WriteHostFrame"/> and written
/// back into another input with <see cref="InputState.ReadHostFrame"/>, reads the same in every
/// frame: keys and their edges (taps inside one frame, the override's keys), mouse, wheel, text,
/// touches, gamepads and the tilt.
/// </summary>
public class InputTapeTests
{
    /// <summary>
    /// The highest step number in the scripts is 10, so at frames 0 to 13 some are left for
    /// releases to play out.
    /// </summary>
    private const int Frames = 14;

    /// <summary>
    /// A key may change several times in one frame, and the tape must keep both its edges and where
    /// it ended. At step 4 the up arrow goes up and down again and stays held; at step 6 it goes
    /// up, down, up, down, up and ends released.
    /// </summary>
    public static IEnumerable<object[]> Scripts() => new[]
    {
        Case("a key tapped and a key bounced inside one frame", s => s
            .At(1, i => { i.SetKey(KeyCode.Space, true); i.SetKey(KeyCode.Space, false); })
            .KeyDown(KeyCode.UpArrow)
            .At(4, i => { i.SetKey(KeyCode.UpArrow, false); i.SetKey(KeyCode.UpArrow, true); })
            .At(6, i => { i.SetKey(KeyCode.UpArrow, false); i.SetKey(KeyCode.UpArrow, true); i.SetKey(KeyCode.UpArrow, false); i.SetKey(KeyCode.UpArrow, true); i.SetKey(KeyCode.UpArrow, false); })),
        Case("keys the game's override holds over the host's", s => s
            .Hold(KeyCode.LeftArrow, 6)
            .At(7, i => i.SetKey(KeyCode.A, true)),
            (2, o => o.SetKey(KeyCode.LeftArrow, false)), (5, o => o.Release(KeyCode.LeftArrow)),
            (7, o => o.SetKey(KeyCode.A, true)), (9, o => o.Release(KeyCode.A)), (10, o => { o.SetKey(KeyCode.B, true); o.Release(KeyCode.B); })),
        Case("a click, a drag, the wheel and typed text", s => s
            .Click(new Vector2(40, 50), 2)
            .At(3, i => { i.AddScroll(new Vector2(0, 2)); i.AddInputChar('h'); i.AddInputChar('é'); })
            .At(4, i => i.SetMouseButton(1, true))
            .At(5, i => { i.SetMouseButton(1, false); i.SetMouseButton(1, true); i.SetMouseButton(1, false); })
            .Drag(new Vector2(100, 100), new Vector2(300, 120), 4)),
        Case("two fingers, one cancelled by the system", s => s
            .Touch(3, new Vector2(10, 10), 5)
            .At(1, i => i.SetTouch(7, new Vector2(200, 20)))
            .At(2, i => i.SetTouch(3, new Vector2(12, 30)))
            .At(3, i => { i.SetTouch(9, new Vector2(1, 2)); i.ReleaseTouch(9); })
            .At(4, i => i.CancelTouches())),
        Case("a gamepad's buttons, sticks and triggers, then unplugged", s => s
            .ConnectGamepad(1)
            .HoldGamepadButton(GamepadButton.A, 3, 1)
            .At(1, i => { i.SetGamepadAxis(1, GamepadAxis.LeftStickX, -0.75f); i.SetGamepadAxis(1, GamepadAxis.RightTrigger, 0.5f); })
            .At(2, i => i.SetGamepadButton(1, GamepadButton.Start, true))
            .At(2, i => i.SetGamepadButton(1, GamepadButton.Start, false))
            .At(3, i => i.SetGamepadAxis(1, GamepadAxis.RightStickX, 1f))
            .At(9, i => i.SetGamepadConnected(1, false))),
        Case("tilt keys, then a real sensor, then focus lost with keys down", s => s
            .Hold(KeyCode.Q, 5)
            .At(6, i => { i.MouseAsTouch = false; i.SetAcceleration(new Vector3(0.3f, -0.2f, -0.9f)); })
            .At(8, i => { i.SetKey(KeyCode.W, true); i.SetMouseButton(0, true); })
            .At(10, i => i.ReleaseAll())),
    };

    /// <summary>
    /// The array follows the order of the test's parameters. A case without override steps gets an
    /// empty game array, and Hold then does nothing.
    /// </summary>
    private static object[] Case(string name, Func<ScriptedInput, ScriptedInput> script, params (int frame, Action<InputOverride> hold)[] game) =>
        new object[] { name, script, game };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TheHostsInput_PlayedBackFromItsTape_ReadsTheSameInEveryFrame(string name, Func<ScriptedInput, ScriptedInput> script, (int frame, Action<InputOverride> hold)[] game)
    {
        var recorded = new World();
        var host = script(new ScriptedInput(recorded));
        var tape = new TapeWriter();
        // Set before the first step, so the tape begins with the first frame.
        host.State.Recorder = new Taping(tape);
        var expected = new List<string>();
        for (int f = 0; f < Frames; f++)
        {
            // Must come before the step, and at the same index in both runs, for the override's
            // edges to fall in the same frame.
            Hold(game, f, host.State);
            recorded.Step(1f / 60f);
            expected.Add(View(host.State));
        }

        // The override is the game's, not the host's: the game of the playback holds the same keys itself.
        var played = new World();
        // No script is attached to this world: the host's input reaches it only through the
        // feeder.
        var state = InputState.For(played);
        // The bytes are taken after the whole recording is done, so the reader has all 14 frames.
        var reader = new TapeReader(tape.ToArray());
        state.Feeder = new Playing(reader);
        for (int f = 0; f < Frames; f++)
        {
            Hold(game, f, state);
            played.Step(1f / 60f);
            // Compared by hand so that a failure can name the case, the frame counted from 1, and
            // both readings.
            Assert.True(expected[f] == View(state), $"{name}: frame {f + 1} reads\n{View(state)}\nnot\n{expected[f]}");
        }
        // Equal readings alone would not show that the reader used up exactly what the writer
        // wrote.
        Assert.True(reader.AtEnd, $"{name}: the tape has bytes left over");
    }

    /// <summary>
    /// Runs each entry whose frame matches, in the order listed.
    /// </summary>
    private static void Hold((int frame, Action<InputOverride> hold)[] game, int frame, InputState state)
    {
        foreach (var (at, hold) in game) if (at == frame) hold(state.Override);
    }

    /// <summary>
    /// Anything left out here could differ between the runs unnoticed, so a new kind of host input
    /// needs a place in this text.
    /// </summary>
    private static string View(InputState s)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // Idle keys are skipped to keep the text short. Held alone is not enough as a test: a key
        // tapped within a frame is no longer held but still reads "Space:DU".
        foreach (var k in Enum.GetValues<KeyCode>())
            if (s.GetKey(k) || s.GetKeyDown(k) || s.GetKeyUp(k)) sb.Append(inv, $"{k}:{(s.GetKey(k) ? "H" : "")}{(s.GetKeyDown(k) ? "D" : "")}{(s.GetKeyUp(k) ? "U" : "")} ");
        for (int b = 0; b < 3; b++) sb.Append(inv, $"m{b}:{s.GetMouseButton(b)}{s.GetMouseButtonDown(b)}{s.GetMouseButtonUp(b)} ");
        sb.Append(inv, $"at {s.MousePosition} moved {s.MouseDelta} wheel {s.MouseScrollDelta} text '{s.InputString}' ");
        for (int t = 0; t < s.TouchCount; t++)
        {
            var touch = s.GetTouch(t);
            sb.Append(inv, $"touch {touch.FingerId} {touch.Phase} {touch.Position} {touch.DeltaPosition} ");
        }
        for (int p = 0; p < InputState.MaxGamepads; p++)
        {
            // A pad that is unplugged drops out of the text, so the frame in which it goes must
            // match too.
            if (!s.IsGamepadConnected(p)) continue;
            sb.Append(inv, $"pad{p} ");
            foreach (var b in Enum.GetValues<GamepadButton>())
                if (s.GetGamepadButton(b, p) || s.GetGamepadButtonDown(b, p) || s.GetGamepadButtonUp(b, p)) sb.Append(inv, $"{b}:{s.GetGamepadButton(b, p)}{s.GetGamepadButtonDown(b, p)}{s.GetGamepadButtonUp(b, p)} ");
            // Sticks and tilt are written in round-trip form, so even the smallest difference in a
            // float shows.
            foreach (var a in Enum.GetValues<GamepadAxis>()) sb.Append(inv, $"{s.GetGamepadAxis(a, p):R} ");
        }
        sb.Append(inv, $"tilt {s.Acceleration.X:R} {s.Acceleration.Y:R} {s.Acceleration.Z:R} {s.AccelerationSource} touch-mouse {s.MouseAsTouch}");
        return sb.ToString();
    }

    /// <summary>
    /// The frame time is not put on the tape here; both runs step by the same 1/60 s.
    /// </summary>
    private sealed class Taping(TapeWriter tape) : IInputRecorder
    {
        public void Capture(InputState input, float deltaTime) => input.WriteHostFrame(tape);
    }

    /// <summary>
    /// Each call moves the shared reader on by one frame, so one call too many or too few would
    /// shift all later frames.
    /// </summary>
    private sealed class Playing(TapeReader tape) : IInputFeeder
    {
        public void Feed(InputState input) => input.ReadHostFrame(tape);
    }
}
