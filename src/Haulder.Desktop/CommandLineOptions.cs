/*
 * Turns the command line into a checked set of options, and prints the help from the same table.
 * Parse looks each argument up in All to learn whether it takes a value, converts and range-checks
 * that value in a switch, and after the last argument refuses combinations that cannot work
 * together. The first problem ends parsing with null and a message, so a caller never gets a
 * half-filled object. ToGameOptions then passes on the part that the game itself needs, while the
 * window host reads the rest directly.
 */
using System.Globalization;
using System.Text;

namespace Haulder.Desktop;

/// <summary>The command line of the Haulder executable. "--name value" and "--name=value" both work.</summary>
internal sealed class CommandLineOptions
{
    /// <summary>
    /// Setting this does not stop parsing, so "--help --bogus" is still an error.
    /// </summary>
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means not given, which lets the default depend on the mode. A given value is above 0
    /// and at most MaxSeconds.
    /// </summary>
    public float? Seconds { get; private set; }
    /// <summary>
    /// At least 1 when given. With a screenshot it is the frame to save, otherwise the number of
    /// frames to run.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    public string? Car { get; private set; }
    /// <summary>
    /// Nullable because 0 and negative numbers are valid seeds, so no number could stand for "not
    /// given".
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>
    /// Kept within 64 to 16384, like Height. The help text spells out 1280 and 720 by hand, so a
    /// new default has to be changed there too. A replay opens the window at its recorded size
    /// instead.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen { get; private set; }
    public bool FpsLog { get; private set; }
    public bool Autopilot { get; private set; }
    /// <summary>
    /// In the window this wins over the player's stored anti-aliasing setting.
    /// </summary>
    public bool NoMsaa { get; private set; }
    /// <summary>Police cars to hold every run at (0: the location's own limits).</summary>
    public int Police { get; private set; }
    public string? RemoteConfig { get; private set; }
    /// <summary>
    /// From 1 to 86400, a day, when given.
    /// </summary>
    public int? RunCoreDemoSeconds { get; private set; }
    /// <summary>File to write a fingerprint of every frame to (headless only).</summary>
    public string? Fingerprint { get; private set; }
    /// <summary>A replay file to play back instead of a new session.</summary>
    public string? Replay { get; private set; }
    /// <summary>The fingerprint file lists every object and rigid body of every frame too.</summary>
    public bool FingerprintDetail { get; private set; }

    /// <summary>Frame of the screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrame = 60;
    /// <summary>The longest --seconds: a day.</summary>
    public const float MaxSeconds = 24 * 3600;
    /// <summary>Headless game seconds when neither --seconds nor --frames is given.</summary>
    public const float DefaultHeadlessSeconds = 10f;

    /// <summary>A hidden option works but is left out of the help: a developer's tool, not the player's.</summary>
    private sealed record Option(string Name, string? Value, string Help, bool Hidden = false);

    /// <summary>
    /// A null Value marks a flag; otherwise it is the placeholder shown in the help and in error
    /// messages. An option added here also needs a case in Parse's switch: without one it would be
    /// accepted and listed, but do nothing.
    /// </summary>
    private static readonly Option[] All =
    {
        new("--help", null, "Print these options and exit."),
        new("--headless", null, $"Run without a window at fixed 1/60 s frames, as fast as possible (default {DefaultHeadlessSeconds.ToString(CultureInfo.InvariantCulture)} s of game time)."),
        new("--seconds", "N", "Run N seconds (game time when headless, real time in the window), then exit."),
        new("--frames", "N", "Run N frames, then exit (with --screenshot: the frame to save)."),
        new("--screenshot", "FILE", $"Save frame --frames (default {DefaultScreenshotFrame}) as a PNG file and exit; frames are a fixed 1/60 s so pictures repeat."),
        new("--data-dir", "DIR", "Keep the profile, logs and captures in DIR (also: HAULDER_DATA_DIR)."),
        new("--scene", "NAME", "Start in scene NAME instead of the first one."),
        new("--car", "NAME", "Select car NAME (\"Muscle Car\" or \"Muscle\"); with --scene <location> drive it there at once."),
        new("--seed", "N", "Seed the game's random numbers."),
        new("--width", "W", "Window width in pixels (default 1280)."),
        new("--height", "H", "Window height in pixels (default 720)."),
        new("--fullscreen", null, "Start full screen (F11 or Alt+Enter switches)."),
        new("--autopilot", null, "Let the autopilot drive the run (F8 switches it in the window); headless runs print a run record at exit."),
        new("--fps-log", null, "Print the frame rate every second."),
        new("--police", "N", "Hold the police at N cars from the start of every run (the location's limits otherwise)."),
        new("--no-msaa", null, "Draw without 4x multisampling (much faster on software renderers)."),
        new("--remote-config", "SOURCE", "Read the remote settings from an http(s) address or a file (also: HAULDER_REMOTE_CONFIG)."),
        new("--replay", "FILE", "Play back a recorded session (replays/ in the data folder holds the last one and each location's best run); with --headless as fast as possible. Exit 4: the file cannot be played; 5: it played differently."),
        new("--run-core-demo", "N", "Play N seconds of a bare run (no car) headless and print the run record."),
        new("--fingerprint", "FILE", "Write a hash of the world's state at every frame to FILE, to compare runs that should repeat.", Hidden: true),
        new("--fingerprint-detail", null, "With --fingerprint, write every object's position and every rigid body's pose and motion of every frame too.", Hidden: true),
    };

    /// <summary>
    /// Builds the text from All in table order, leaving out hidden options both from the list and
    /// from the column width.
    /// </summary>
    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Haulder: an arcade car chase through a small low-poly city.");
        sb.AppendLine();
        sb.AppendLine("usage: Haulder [options]");
        sb.AppendLine();
        static string Left(Option o) => o.Value == null ? o.Name : $"{o.Name} {o.Value}";
        // The text column starts two spaces past the longest option, so no option runs into its text.
        int width = All.Where(o => !o.Hidden).Max(o => Left(o).Length) + 2;
        // The longest visible option sets the column: shorter ones are padded to it, so every help
        // text starts at the same place.
        foreach (var o in All)
        {
            if (o.Hidden) continue;
            sb.Append("  ").Append(Left(o).PadRight(width)).AppendLine(o.Help);
        }
        sb.AppendLine();
        // These codes are plain text, and the --replay entry repeats 4 and 5, so a changed exit
        // code must be changed in both places.
        sb.AppendLine("Exit codes: 0 done, 1 failed (the data folder cannot be used, say), 2 bad command line or unknown scene,");
        sb.AppendLine("3 another Haulder is running with the same data folder, 4 a replay that cannot be played, 5 a replay that played differently.");
        return sb.ToString();
    }

    /// <summary>What the game is asked for; the host's autopilot plays whole runs, power-ups and all.</summary>
    public Haulder.Game.GameOptions ToGameOptions() => new()
    {
        Scene = Scene,
        Car = Car,
        Seed = Seed,
        AutopilotOn = Autopilot,
        AutopilotFiresPowerUps = true,
        HeldPolice = Police,
        ConfigSource = RemoteConfig,
        DataFolder = DataDir,
        UnknownSceneFails = true,
    };

    /// <summary>Parses the arguments; on failure returns null and a message for the user.</summary>
    public static CommandLineOptions? Parse(string[] args, out string? error)
    {
        // Starts from the defaults. A repeated option overwrites its earlier value, so "--seed 1
        // --seed 2" gives 2.
        var o = new CommandLineOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // Only the first '=' splits, so "--data-dir=a=b" gives the value "a=b". The name needs
            // at least one character after the dashes: "--=x" has its '=' at index 2, stays whole
            // and is reported as unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (name is "-h" or "-?") name = "--help";

            // Names must match in full and in case: neither "--Seed" nor "--see" finds "--seed".
            var option = Array.Find(All, x => x.Name == name);
            if (option == null)
            {
                // The message quotes the argument as typed, with any "=value" part.
                error = $"unknown option '{arg}'";
                return null;
            }
            string? value = null;
            if (option.Value != null)
            {
                // An inline value is taken as it is, even when empty or starting with dashes, so
                // "--data-dir=--x" is the way to pass such a name. A separate value uses up the
                // next argument, and only two leading dashes rule it out: "--seed -5" works.
                if (inline != null) value = inline;
                else if (i + 1 < args.Length) value = args[++i];
                else { error = $"{name} needs a value ({option.Value})"; return null; }
                // "--car --remote-config=x" is a forgotten value, not a car named "--remote-config=x".
                if (inline == null && value.StartsWith("--", StringComparison.Ordinal)) { error = $"{name} needs a value ({option.Value}) before {value}"; return null; }
            }
            else if (inline != null) { error = $"{name} takes no value"; return null; }

            // An option that takes a value has a non-null one by now; what remains is whether it
            // is usable.
            switch (name)
            {
                case "--help": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--fps-log": o.FpsLog = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--no-msaa": o.NoMsaa = true; break;
                case "--fingerprint-detail": o.FingerprintDetail = true; break;
                case "--fingerprint":
                    // Only a blank name is refused here, as for the other text options. Whether
                    // the file can be written shows when it is used.
                    if (string.IsNullOrWhiteSpace(value)) { error = "--fingerprint needs a file name"; return null; }
                    o.Fingerprint = value; break;
                case "--seconds":
                    // Invariant culture makes "0.5" mean the same on every system. The finite test
                    // is needed for NaN, which passes both range comparisons because each of them
                    // is false for it.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0 || s > MaxSeconds)
                    { error = $"--seconds needs a positive number up to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} (a day), not '{value}'"; return null; }
                    o.Seconds = s; break;
                case "--frames":
                    if (!TryInt(value, 1, int.MaxValue, out int f)) { error = $"--frames needs a whole number of at least 1, not '{value}'"; return null; }
                    o.Frames = f; break;
                case "--seed":
                    // The whole int range is allowed, so no bounds are applied.
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = $"--seed needs a whole number, not '{value}'"; return null; }
                    o.Seed = seed; break;
                case "--width":
                    if (!TryInt(value, 64, 16384, out int w)) { error = $"--width needs a number from 64 to 16384, not '{value}'"; return null; }
                    o.Width = w; break;
                case "--height":
                    if (!TryInt(value, 64, 16384, out int h)) { error = $"--height needs a number from 64 to 16384, not '{value}'"; return null; }
                    o.Height = h; break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value)) { error = "--screenshot needs a file name"; return null; }
                    o.Screenshot = value; break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = value; break;
                case "--scene":
                    // The name is not looked up here; ToGameOptions asks the game to fail on an
                    // unknown scene.
                    if (string.IsNullOrWhiteSpace(value)) { error = "--scene needs a name"; return null; }
                    o.Scene = value; break;
                case "--car":
                    if (string.IsNullOrWhiteSpace(value)) { error = "--car needs a name"; return null; }
                    o.Car = value; break;
                case "--remote-config":
                    if (string.IsNullOrWhiteSpace(value)) { error = "--remote-config needs an address or a file"; return null; }
                    o.RemoteConfig = value; break;
                case "--police":
                    // 0 is refused because the property uses it for "no fixed number"; leaving the
                    // option out gives that.
                    if (!TryInt(value, 1, 200, out int police)) { error = $"--police needs a number of cars from 1 to 200, not '{value}'"; return null; }
                    o.Police = police; break;
                case "--replay":
                    if (string.IsNullOrWhiteSpace(value)) { error = "--replay needs a file name"; return null; }
                    o.Replay = value; break;
                case "--run-core-demo":
                    // The upper bound equals MaxSeconds, written as an integer.
                    if (!TryInt(value, 1, 24 * 3600, out int demo)) { error = $"--run-core-demo needs a whole number of seconds, not '{value}'"; return null; }
                    o.RunCoreDemoSeconds = demo; break;
            }
        }
        // Combinations are checked only after all arguments are read, so their order does not
        // matter: "--screenshot a.png --headless" and the reverse both fail here. When several
        // rules are broken, the first one in this list is reported.
        if (o.Headless && o.Screenshot != null) { error = "--screenshot needs the window; it cannot be combined with --headless"; return null; }
        // Police above 0 means the option was given, since Parse accepts nothing lower. Width and
        // height are not refused, but the replay's own screen size is used in their place.
        if (o.Replay != null && (o.Scene != null || o.Car != null || o.RemoteConfig != null || o.Seed != null || o.Autopilot || o.Police > 0))
        { error = "--replay starts the game as it was recorded; --scene, --car, --seed, --autopilot, --police and --remote-config cannot go with it"; return null; }
        if (o.Fingerprint != null && !o.Headless) { error = "--fingerprint needs --headless: the window's frames are real times and do not repeat"; return null; }
        // The detail goes into the fingerprint file, so without that file it would have nowhere to
        // be written.
        if (o.FingerprintDetail && o.Fingerprint == null) { error = "--fingerprint-detail needs --fingerprint FILE"; return null; }
        if (o.Headless && o.FullScreen) { error = "--fullscreen needs the window; it cannot be combined with --headless"; return null; }
        return o;
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces, but no decimals: "+60" passes, "1.5" and numbers too
    /// large for an int do not. Both bounds are included. On false, value may hold the out-of-range
    /// number, so callers must not use it.
    /// </summary>
    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
