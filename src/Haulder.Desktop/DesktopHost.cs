using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Haulder.Desktop;

/// <summary>
/// The game in a Raylib window: real frame times (clamped), one world step a frame (the input
/// is fed at its start), then the scene and the screens over it are drawn. F11 or Alt+Enter
/// switch full screen; Escape reaches the game as its back action.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>Longest real frame time fed to the world, so a stall does not leap the game ahead.</summary>
    public const float MaxFrameTime = 0.1f;
    public const float FixedFrameTime = 1f / 60f;

    private readonly IGame _game;
    private readonly GameSetup _setup;
    private readonly CommandLineOptions _options;
    private readonly ReplayRecording? _recording;
    private readonly ReplayPlayback? _playback;

    /// <summary>Frames played per drawn frame while a replay leads up to the run it was kept for.</summary>
    public const int ReplayLeadInSpeed = 8;
    /// <summary>Seconds the last frame of a replay stays on screen.</summary>
    public const float ReplayEndHold = 3f;

    /// <summary>A session recorded as it is played, or (with <paramref name="playback"/>) a replay shown.</summary>
    public DesktopHost(IGame game, GameSetup setup, CommandLineOptions options, ReplayRecording? recording = null, ReplayPlayback? playback = null)
    {
        _game = game;
        _setup = setup;
        _options = options;
        _recording = playback == null ? recording : null;
        _playback = playback;
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;
        bool softwareHinted = GraphicsDevice.SoftwareRequested();
        bool? chosen = ChosenAntiAliasing();
        bool samplesAsked = !_options.NoMsaa && (chosen ?? !softwareHinted);
        if (samplesAsked) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        int width = _playback?.Replay.ScreenWidth ?? _options.Width, height = _playback?.Replay.ScreenHeight ?? _options.Height;
        // While the window opens, workers prepare what the first frames need; the fonts are found
        // and rasterised, and only their upload waits for the window.
        HaulderGame.PrepareInBackground();
        var fontsPrepared = Task.Factory.StartNew(() => UIFonts.Prepare(FontLocator.Find()), TaskCreationOptions.LongRunning);
        Raylib.InitWindow(width, height, "Haulder");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is there a display? try --headless).");
            fontsPrepared.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            return 1;
        }
        // A software renderer multisamples every pass on the processor: unless the player chose
        // otherwise it draws single samples and the scene gets the smoothing pass instead. One the
        // environment asks for gets a window without samples; one found only now keeps its
        // multisampled window, switched off.
        string? device = GraphicsDevice.RendererName();
        bool software = softwareHinted || GraphicsDevice.IsSoftware(device);
        QualityManager.AntiAliasingDefault = !software;
        bool multisampled = samplesAsked && (chosen == true || !software);
        if (samplesAsked && !multisampled) GraphicsDevice.SetMultisample(false);
        Log.Info($"OpenGL renderer {device ?? "unknown"}: {(multisampled ? "4x multisampling" : "single samples, smoothed")}.");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(320, 180);
        // Without a device (no sound card, as under Xvfb) the engine keeps its silent backend.
        var audio = RaylibAudioBackend.Open();

        if (_options.FullScreen) ToggleFullScreen();
        Application.IsHeadless = false;
        Application.ClipboardWriter = Raylib.SetClipboardText;
        if (_playback != null) Screen.ReportSize(width, height, false);
        else ReportScreen();

        var fonts = LoadFonts(fontsPrepared);
        UIScreen.FontMetrics = fonts;
        var renderer = new SceneRenderer();
        var painter = new UIPainter(renderer.Gpu, fonts);
        var uiCommands = new List<UIDrawCommand>(256);
        var backend = new RaylibRenderBackend(renderer);
        var world = GameBoot.Start(_game, _setup, backend);
        backend.World = world;
        if (audio != null) AudioSystem.For(world).Backend = audio;
        var input = new DesktopInput();
        var inputState = InputState.For(world);
        if (_playback != null) _playback.Attach(world);
        else
        {
            inputState.Feeder = input;
            _recording?.Attach(world);
        }
        string? verdict = null;
        double endedAt = 0;

        bool fixedFrames = _options.Screenshot != null;
        using var quality = new QualitySettings(renderer, world, controlsFrameRate: !fixedFrames) { Multisampled = multisampled };
        int frameLimit = _options.Screenshot != null ? _options.Frames ?? CommandLineOptions.DefaultScreenshotFrame : _options.Frames ?? int.MaxValue;
        double secondsLimit = _options.Seconds ?? double.PositiveInfinity;
        bool screenshotSaved = false;
        string? screenshotError = null;

        var clock = Stopwatch.StartNew();
        var fps = new FpsCounter(_options.FpsLog);
        bool focused = Raylib.IsWindowFocused();
        bool minimized = false;
        int frame = 0;

        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            input.Update();
            if (input.ToggleFullScreenPressed) ToggleFullScreen();
            if (Screen.TakeFullScreenRequest(out bool wantFull) && wantFull != IsFullScreen()) ToggleFullScreen();
            if (Screen.TakeResolutionRequest(out int rw, out int rh) && !IsFullScreen()) Raylib.SetWindowSize(rw, rh);

            bool nowFocused = Raylib.IsWindowFocused();
            // A replay's focus, pauses and screen are the recorded ones; the window's own do not reach it.
            if (nowFocused != focused && _playback == null)
            {
                focused = nowFocused;
                Log.Info(focused ? "Window focused." : "Window lost focus.");
                input.SetFocused(inputState, focused);
                if (_recording?.Tape != null) _recording.Tape.SendFocus(focused);
                else world.SendApplicationFocus(focused);
            }
            bool nowMinimized = Raylib.IsWindowMinimized();
            if (nowMinimized != minimized && _playback == null)
            {
                minimized = nowMinimized;
                if (_recording?.Tape != null) _recording.Tape.SendPause(minimized);
                else world.SendApplicationPause(minimized);
            }

            if (_playback != null)
            {
                for (int i = _playback.BeforeRun ? ReplayLeadInSpeed : 1; i > 0; i--) _playback.Step(world);
                if (verdict == null && (_playback.Finished || _playback.Broken != null))
                {
                    verdict = _playback.Finish(world);
                    Console.WriteLine(ReplayRecording.RunRecordLine(world));
                    Console.WriteLine(verdict);
                    Log.Info(verdict);
                    endedAt = clock.Elapsed.TotalSeconds;
                }
            }
            else
            {
                ReportScreen();
                float dt = fixedFrames ? FixedFrameTime : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
                world.Step(dt);
            }
            frame++;
            fps.Mark(FpsCounter.Update);

            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            bool shootNow = _options.Screenshot != null && frame >= frameLimit;
            Raylib.BeginDrawing();
            renderer.DrawWorld(world, w, h);
            backend.ServeRenders(w, h);
            fps.Mark(FpsCounter.Scene);
            UIRenderer.Collect(world, uiCommands);
            painter.Draw(uiCommands, w, h);
            fps.Mark(FpsCounter.Screens);
            if (shootNow)
            {
                // Through the same capture path the game's share feature uses.
                string file = _options.Screenshot!;
                int shotFrame = frame;
                backend.CaptureScreen(tex =>
                {
                    try
                    {
                        tex.SavePng(file);
                        screenshotSaved = true;
                        Console.WriteLine($"screenshot: {Path.GetFullPath(file)} ({tex.Width}x{tex.Height}, frame {shotFrame})");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { screenshotError = e.Message; }
                });
            }
            backend.ServeCaptures(w, h);
            Raylib.EndDrawing();
            fps.Mark(FpsCounter.Present);
            if (frame == 1) LogFirstFrame();

            fps.Frame(renderer.DrawCalls, painter.Commands, renderer.Bakes, renderer.BakePatches);
            if (shootNow || frame >= frameLimit || clock.Elapsed.TotalSeconds >= secondsLimit) break;
            if (verdict != null && clock.Elapsed.TotalSeconds - endedAt >= ReplayEndHold) break;
        }

        _recording?.SaveSession(world);
        world.SendApplicationQuit();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window closed after {frame} frames, {clock.Elapsed.TotalSeconds:0.0} s."));
        world.Clear();
        UIScreen.FontMetrics = null!;
        fonts.Dispose();
        if (audio != null)
        {
            AudioSystem.For(world).Backend = null!;
            audio.Dispose();
        }
        renderer.Dispose();
        Raylib.CloseWindow();
        if (_options.Screenshot != null && !screenshotSaved)
        {
            Log.Error($"Could not save the screenshot {_options.Screenshot}: {screenshotError ?? "the window closed first"}");
            return 1;
        }
        return 0;
    }

    /// <summary>How long the start took, from the process's launch to its first frame on screen (the bench's coldstart reads it).</summary>
    private static void LogFirstFrame()
    {
        double seconds;
        try { seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return; }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {seconds:0.000} s after launch."));
    }

    /// <summary>The fonts the worker prepared, uploaded; prepared again here if the worker failed.</summary>
    private static UIFonts LoadFonts(Task<PreparedFonts> prepared)
    {
        PreparedFonts faces;
        try { faces = prepared.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warn($"Preparing the screen fonts on a worker thread failed ({e.Message}); preparing them now.");
            faces = UIFonts.Prepare(FontLocator.Find());
        }
        return UIFonts.Load(faces);
    }

    /// <summary>The player's stored anti-aliasing, or null (the renderer decides) when none or unreadable.</summary>
    private static bool? ChosenAntiAliasing()
    {
        try { return QualityManager.AntiAliasing; }
        catch (Exception e)
        {
            Log.Warn($"Could not read the anti-aliasing setting; the renderer decides. {e.Message}");
            return null;
        }
    }

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private static void ToggleFullScreen()
    {
        // Borderless full screen: no video mode switch, which is what works reliably everywhere.
        Raylib.ToggleBorderlessWindowed();
    }

    private static void ReportScreen() =>
        Screen.ReportSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), IsFullScreen());

    /// <summary>
    /// Prints frames per second once a second when asked to (the benchmark reads these lines),
    /// with the bytes the drawing allocated (everything after the world's step), the garbage
    /// collections of each generation in that second, and the mean wall time of each stage of a
    /// frame: the world's step, the scene's draw calls, the screens', and the hand-over to the
    /// driver (where a software renderer rasterises).
    /// </summary>
    private sealed class FpsCounter
    {
        public const int Update = 0, Scene = 1, Screens = 2, Present = 3;
        private static readonly string[] StageNames = { "update", "scene", "screens", "present" };

        private readonly bool _enabled;
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private readonly long[] _stageTicks = new long[StageNames.Length];
        private long _lastTicks, _markTicks;
        private double _worstMs;
        private int _frames;
        private long _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        private long _drawBytes, _bytesAfterUpdate;
        private readonly int[] _collections = new int[3];

        public FpsCounter(bool enabled)
        {
            _enabled = enabled;
            for (int g = 0; g < _collections.Length; g++) _collections[g] = GC.CollectionCount(g);
        }

        /// <summary>Ends a stage of the frame: the time since the previous mark counts to it.</summary>
        public void Mark(int stage)
        {
            if (!_enabled) return;
            long now = _watch.ElapsedTicks;
            _stageTicks[stage] += now - _markTicks;
            _markTicks = now;
            if (stage == Update) _bytesAfterUpdate = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Frame(int drawCalls, int uiCommands, int shadowBakes, int shadowPatches)
        {
            if (!_enabled) return;
            long now = _watch.ElapsedTicks;
            double ms = (now - _lastTicks) * 1000.0 / Stopwatch.Frequency;
            _lastTicks = now;
            _markTicks = now;
            _drawBytes += GC.GetAllocatedBytesForCurrentThread() - _bytesAfterUpdate;
            _frames++;
            if (ms > _worstMs) _worstMs = ms;
            double elapsed = _watch.Elapsed.TotalSeconds;
            if (elapsed < 1.0) return;
            // Bytes the main thread allocated per frame since the last line (the line itself not counted).
            double bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart) / _frames;
            var line = new System.Text.StringBuilder(200);
            line.Append(CultureInfo.InvariantCulture,
                $"fps {_frames / elapsed:0.0} worst-frame-ms {_worstMs:0.0} draw-calls {drawCalls} ui-commands {uiCommands} alloc-bytes/frame {bytesPerFrame:0} shadow-bakes {shadowBakes} shadow-patches {shadowPatches} draw-alloc-bytes/frame {(double)_drawBytes / _frames:0}");
            line.Append(" gc");
            for (int g = 0; g < _collections.Length; g++)
            {
                int count = GC.CollectionCount(g);
                line.Append(g == 0 ? ' ' : '/').Append(count - _collections[g]);
                _collections[g] = count;
            }
            for (int i = 0; i < _stageTicks.Length; i++)
            {
                line.Append(CultureInfo.InvariantCulture, $" {StageNames[i]}-ms {_stageTicks[i] * 1000.0 / Stopwatch.Frequency / _frames:0.00}");
                _stageTicks[i] = 0;
            }
            Console.WriteLine(line.ToString());
            _frames = 0;
            _worstMs = 0;
            _watch.Restart();
            _lastTicks = 0;
            _markTicks = 0;
            _drawBytes = 0;
            _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
