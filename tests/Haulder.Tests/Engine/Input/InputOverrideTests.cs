using GameInput = Haulder.Engine.Input.Input;

namespace Haulder.Tests.Engine.Input;

/// <summary>Keys the game holds through the override, beside the host's own feed (the scripted input here).</summary>
public class InputOverrideTests
{
    private readonly World _world = new();
    private readonly ScriptedInput _script;

    public InputOverrideTests() => _script = new ScriptedInput(_world);

    /// <summary>
    /// Each frame of <paramref name="steps"/> is "host/override". The host (through its feed)
    /// presses "+", lets go "-" or does nothing "."; the override, before the frame, holds the key
    /// down "+", holds it up "-", gives it back "r" or does nothing ".". Each frame of
    /// <paramref name="reads"/> is what the game reads: "D" went down, "H" held, "U" came up,
    /// "_" up, "T" down and up again within the frame.
    /// </summary>
    [Theory]
    [InlineData("./+ ./. ./r ./.", "D H U _")]            // held by the game alone
    [InlineData("-/+ -/. -/. -/r", "D H H U")]            // the host writing "up" every frame does not reach a held key
    [InlineData("+/. +/- +/. +/r", "D U _ D")]            // held up over the player's press; given back, the press counts again
    [InlineData("+/. ./+ ./r -/.", "D H H U")]            // taken over while down, given back while down: no edges between
    [InlineData("./+ +/. ./r -/.", "D H H U")]            // given back to a host that pressed meanwhile: still held
    [InlineData("./+r ./.", "T _")]                       // held and given back between two frames: still a tap
    public void TheOverridesKeys_ReadAsAPlayersWould_AndTheHostDoesNotOverwriteThem(string steps, string reads)
    {
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            var (host, held) = (step.Split('/')[0], step.Split('/')[1]);
            if (host == "+") _script.KeyDown(KeyCode.LeftArrow);
            if (host == "-") _script.KeyUp(KeyCode.LeftArrow);
            foreach (char c in held)
            {
                if (c is '+' or '-') _script.State.Override.SetKey(KeyCode.LeftArrow, c == '+');
                if (c == 'r') _script.State.Override.Release(KeyCode.LeftArrow);
            }
            _world.Step(1f / 60f);
            seen.Add(Read(KeyCode.LeftArrow));
        }
        Assert.Equal(reads, string.Join(' ', seen));
        Assert.Equal(seen[^1] is "D" or "H", _script.State.IsRawKeyDown(KeyCode.LeftArrow));
    }

    /// <summary>
    /// A component that holds Space for three frames through the override, and a player who holds
    /// it for the same frames on the keyboard: the game reads the same frames, edges and all.
    /// </summary>
    [Fact]
    public void AKeyHeldByAComponent_ReadsFrameForFrameAsThePlayersOwn()
    {
        var playersWorld = new World();
        new ScriptedInput(playersWorld).At(1, s => s.SetKey(KeyCode.Space, true)).At(4, s => s.SetKey(KeyCode.Space, false));
        var byPlayer = Record(playersWorld, holder: null);
        var byComponent = Record(_world, holder: new Holder());
        Assert.Equal(new[] { "_", "D", "H", "H", "U", "_" }, byPlayer);
        Assert.Equal(byPlayer, byComponent);
    }

    /// <summary>The window losing focus lets go of the host's keys, not of what the game holds.</summary>
    [Fact]
    public void ReleaseAll_LeavesTheOverridesKeysHeld()
    {
        var state = _script.State;
        state.SetKey(KeyCode.Return, true);
        state.Override.SetKey(KeyCode.RightArrow, true);
        _world.Step(1f / 60f);
        state.ReleaseAll();
        _world.Step(1f / 60f);
        Assert.Equal(("U", "H"), (Read(KeyCode.Return), Read(KeyCode.RightArrow)));
        Assert.True(state.Override.Holds(KeyCode.RightArrow));
        Assert.False(state.Override.Holds(KeyCode.Return));
    }

    private static List<string> Record(World world, Holder? holder)
    {
        var go = new GameObject("Hands", world);
        if (holder != null) go.AddComponent(holder);
        var reader = go.AddComponent<Reader>();
        for (int i = 0; i < 6; i++) world.Step(1f / 60f);
        return reader.Seen;
    }

    private static string Read(KeyCode key)
    {
        bool held = GameInput.GetKey(key), down = GameInput.GetKeyDown(key), up = GameInput.GetKeyUp(key);
        return down && up && !held ? "T" : down ? "D" : up ? "U" : held ? "H" : "_";
    }

    /// <summary>Holds Space from its first frame's end to its fourth's, as the autopilot holds its keys.</summary>
    private sealed class Holder : Component
    {
        private int _frame;

        protected override void Update()
        {
            var keys = InputState.For(World).Override;
            if (_frame == 0) keys.SetKey(KeyCode.Space, true);
            if (_frame == 3) keys.Release(KeyCode.Space);
            _frame++;
        }
    }

    private sealed class Reader : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update() => Seen.Add(Read(KeyCode.Space));
    }
}
