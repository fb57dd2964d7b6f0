using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Updraft.Desktop.Devices;
using Updraft.Desktop.Diagnostics;
using Updraft.Desktop.Rendering;
using Updraft.Desktop.Sound;
using Updraft.Game.Content;
using Updraft.Game.Content.Art;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Headless.Netplay;
using Updraft.Headless.Replays;
using Updraft.Runtime.Audio;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Settings;
using Updraft.Runtime.Timing;
using Updraft.Runtime.Ui;

namespace Updraft.Desktop;

/// <summary>
/// The desktop game: one raylib window, a runtime on a clock stepped 1/60 s a game frame, its sound on the sound card,
/// and a loop that runs a frame, builds the draw list and replays it until the window is closed or the process is told
/// to stop. The loop is paced to 60 shown frames a second, and each runs one game frame (a watched replay runs as many
/// as its speed asks): a game frame is always the same sixtieth of a second, so a match played here replays exactly. It ends cleanly: settings flushed, sound closed, window closed.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Updraft";

    /// <summary>Exit code of a run that could not start (no display, say) or a screenshot that was cut short.</summary>
    public const int StartFailure = 1;

    private static volatile bool stopRequested;

    private readonly AppOptions options;
    private readonly Log log;
    private readonly DrawList drawList = new();
    private readonly DrawListRenderer renderer;
    private readonly IDisposable? soundDevice;
    private readonly ManualClock steppedClock = new();
    private readonly ReplayViewer viewer;
    private readonly UiScreen? screen;
    private readonly OnlineSession online;
    private readonly Action runGameFrame;
    private int framesRun;
    private bool windowFullscreen;

    private DesktopHost(AppOptions options, Log log, Action<GameRuntime, AppOptions> setup, Ahead ahead)
    {
        var seed = options.Seed ?? Random.Shared.NextInt64(1, long.MaxValue);
        // The game sees the seed actually used, so it can show it and a match can be replayed with --seed.
        this.options = options = options with { Seed = seed };
        this.log = log;
        renderer = new DrawListRenderer(log, ahead.Font);

        Runtime = new GameRuntime(steppedClock, seed, log);
        StandardModules.Install(Runtime);
        Settings = SettingsStore.OpenDefault(log, AppIdentity.Settings, options.SettingsPath);
        // The window is open by now, and the first pad read is still to come.
        GamepadMappings.Apply(Settings.FilePath, log);
        Runtime.AddService(Settings);
        // The window opened as the command line asked; a fullscreen chosen in the settings applies from the first frame.
        windowFullscreen = options.Fullscreen;
        Window = WindowMode.Of(Runtime);
        Window.Fullscreen = options.Fullscreen || Settings.GetBool(VolumePanel.FullscreenKey, false);
        log.Info($"Updraft starts with seed {seed}");
        CrashLog.NoteSeed(seed);

        // A screenshot makes no sound; opening the device would only slow it down.
        var audible = false;
        if (ahead.Sound is not null)
        {
            var output = ahead.Sound.Result;
            soundDevice = output as IDisposable;
            audible = output.PlaysSound;
            Runtime.GetService<SoundMixer>().UseOutput(output);
        }

        Input = Runtime.GetService<InputSystem>();
        Input.Backend = new RaylibInputBackend(log);
        screen = Runtime.TryGetService<UiScreen>();
        // The widgets draw as screen commands; adding them here again is harmless if they register themselves.
        if (Runtime.TryGetService<UiSystem>() is { } ui)
            Builder.AddContributor(ui);
        Overlay = new DebugOverlay(Runtime);
        Builder.AddContributor(Overlay);
        viewer = new ReplayViewer(Runtime);
        Builder.AddContributor(viewer);
        GameContent.Install(Runtime);
        // Online play lives outside the game: the game finds it as a service, and this loop lets it pace the match.
        online = new OnlineSession(Runtime);
        Runtime.AddService<IOnlinePlay>(online);
        Builder.AddContributor(new OnlineSign(online));
        runGameFrame = RunGameFrame;
        // With no one to hear it, no sound is synthesised: the music alone would cost a second of a worker thread and
        // tens of megabytes a track.
        if (!audible)
            SoundResources.Silence(Runtime.GetService<ResourceStore>());
        setup(Runtime, options);
    }

    public GameRuntime Runtime { get; }

    public SettingsStore Settings { get; }

    public DebugOverlay Overlay { get; }

    /// <summary>Whether the game wants the window to fill the screen; the loop applies a change after the frame.</summary>
    public WindowMode Window { get; }

    public InputSystem Input { get; }

    private DrawListBuilder Builder => Runtime.GetService<DrawListBuilder>();

    /// <summary>Opens the window, runs the game set up by <paramref name="setup"/> and returns the process exit code.</summary>
    public static int Run(AppOptions options, Action<GameRuntime, AppOptions> setup)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        stopRequested = false;
        // The display is asked on the thread that then starts what runs ahead of the window, while this one gets on with
        // its own set-up: the signals, and the window library loaded.
        var starting = Ahead.Start(options, log);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        // A closed terminal ends the game the same orderly way.
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, RequestStop);
        Raylib.SetTraceLogLevel(TextFont.WindowLogLevel);

        var probe = starting.Display.Result;
        if (probe.Reason is { } reason)
        {
            Console.Error.WriteLine($"updraft: cannot open a window: {reason}");
            return StartFailure;
        }
        // Held until the window is open (or failed to open), so the X server never goes without a client between the
        // probe and the window.
        var opened = probe.HoldWhile(() => OpenWindow(options));
        // Before the renderer allocates anything, but after the window library's own set-up: it makes and frees large
        // blocks by the hundred, and each in a mapping of its own cost the window 10-20 ms more to open.
        NativeHeap.KeepLargeBlocksApart();
        var ahead = starting.Ready;
        if (!opened)
        {
            Console.Error.WriteLine("updraft: cannot open a window: the window library could not make one");
            ahead.Result.Abandon();
            return StartFailure;
        }
        try
        {
            using var host = new DesktopHost(options, log, setup, ahead.Result);
            return options.IsScreenshot ? host.RunScreenshot() : host.RunLoop();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The display's answer, and what was started ahead of the window once it said a window can open.</summary>
    private sealed record Starting(Task<DisplayProbe.Answer> Display, Task<Ahead> Ready);

    /// <summary>
    /// What is started before the window opens and needs no window, so it runs while the window library sets up
    /// (about a sixth of a second): the sound device (not for a screenshot, which makes no sound), the text font's glyphs,
    /// for the title its slowest art, the build's identity (a hash of the game's assemblies) that online play and the
    /// replays are labelled with, and a rehearsal of the title (<see cref="TitleRehearsal"/>). The host waits for each
    /// where it first needs it, and never for the rehearsal.
    /// </summary>
    private sealed record Ahead(Task<ISoundOutput>? Sound, Task<TextFont.PreparedFont?> Font)
    {
        /// <summary>
        /// Asks the display (<see cref="DisplayProbe.Ask"/>) and, when a window can open there, starts it all, from one
        /// thread of its own, which then rehearses the title: starting a thread waits until the new thread runs, which
        /// on a busy machine costs the game's thread milliseconds a thread. Nothing starts for a display that says no.
        /// </summary>
        public static Starting Start(AppOptions options, Log log)
        {
            var display = new TaskCompletionSource<DisplayProbe.Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
            var started = new TaskCompletionSource<Ahead>(TaskCreationOptions.RunContinuationsAsynchronously);
            var starter = new Thread(() =>
            {
                try
                {
                    var answer = DisplayProbe.Ask();
                    display.SetResult(answer);
                    if (answer.Reason is not null)
                    {
                        started.SetResult(new Ahead(null, Task.FromResult<TextFont.PreparedFont?>(null)));
                        return;
                    }
                    if (options.QuickMatch.Count == 0)
                        _ = FirstFrameArt.DrawAhead();
                    var sound = options.IsScreenshot ? null : Task.Run(() => RaylibSoundOutput.OpenDevice(log));
                    var font = TextFont.Prepare();
                    _ = Task.Run(static () => BuildIdentity.Current);
                    started.SetResult(new Ahead(sound, font));
                }
                catch (Exception e) when (display.TrySetException(e) | started.TrySetException(e))
                {
                    return;
                }
                if (TitleRehearsal.IsWorthwhile(Environment.ProcessorCount))
                    _ = TitleRehearsal.Run(log);
            })
            {
                IsBackground = true,
                Name = "ahead of the window",
            };
            starter.Start();
            return new Starting(display.Task, started.Task);
        }

        /// <summary>Closes what was opened for a game that will not run after all.</summary>
        public void Abandon()
        {
            if (Sound?.Result is IDisposable device)
                device.Dispose();
        }
    }

    private static void RequestStop(PosixSignalContext context)
    {
        // The loop notices at the top of its next frame and shuts down in order; the default handling would kill it mid-frame.
        context.Cancel = true;
        stopRequested = true;
    }

    /// <summary>Opens the window; the window library's log level is set already (see <see cref="Run"/>).</summary>
    private static bool OpenWindow(AppOptions options)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
            return false;
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (it pauses and goes back); it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // A screenshot runs on its own stepped clock, so it need not wait for the display.
        Raylib.SetTargetFPS(options.IsScreenshot ? 0 : 60);
        if (options.Fullscreen)
            Raylib.ToggleBorderlessWindowed();
        return true;
    }

    private int RunLoop()
    {
        var watch = Stopwatch.StartNew();
        var lastStart = watch.Elapsed.TotalSeconds;
        var quit = Runtime.TryGetService<QuitRequest>();
        while (!stopRequested && !Raylib.WindowShouldClose() && quit is not { QuitRequested: true })
        {
            var start = watch.Elapsed.TotalSeconds;
            framesRun = 0;
            // While an online match plays, the lockstep decides: one game frame once every seat's input for it is
            // here, none while it waits (the window still draws and answers). Otherwise, one frame or a replay's share.
            if (!online.Tick(start, runGameFrame))
            {
                var gameFrames = viewer.FramesThisLoop();
                for (var i = 0; i < gameFrames; i++)
                    RunGameFrame();
            }
            // A paused replay or a stalled online match runs no game frame, so the overlay's key is read from the window itself.
            if (framesRun == 0 && Raylib.IsKeyPressed(KeyboardKey.F3))
                Overlay.Toggle();
            var drawStart = watch.Elapsed.TotalSeconds;
            DrawFrame();
            var presentStart = watch.Elapsed.TotalSeconds;
            // Ending the frame swaps the buffers, polls the window's events and waits for the next frame's turn.
            Raylib.EndDrawing();
            Overlay.Record(start - lastStart, drawStart - start, presentStart - drawStart);
            lastStart = start;
            if (Runtime.Time.FrameCount == 1)
                log.Info($"First frame shown ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, text in {renderer.Font.Source})");
        }
        log.Info(stopRequested ? "Stopping on a signal" : quit is { QuitRequested: true } ? "Quit from the game" : "The window was closed");
        var seconds = watch.Elapsed.TotalSeconds;
        var frames = Runtime.Time.FrameCount;
        log.Info($"Ran {frames} frames in {seconds:0.0} s ({(seconds > 0 ? frames / seconds : 0):0.0} fps on average)");
        var textures = renderer.Textures;
        log.Info($"Sprite textures at the end: {textures.Uploads} uploads, {textures.Count} sprites on the GPU, {textures.PageCount} atlas pages ({textures.PagesReclaimed} started again)");
        return 0;
    }

    private int RunScreenshot()
    {
        var frames = Math.Max(1, (int)Math.Round(options.ScreenshotSeconds / HeadlessHost.FrameSeconds));
        var path = options.ScreenshotPath!;
        for (var i = 1; i <= frames && !stopRequested && !Raylib.WindowShouldClose(); i++)
        {
            StepAndDraw();
            if (i == frames)
            {
                // Read before the buffers swap: afterwards the back buffer holds nothing defined.
                var image = Raylib.LoadImageFromScreen();
                var written = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
                if (!written)
                {
                    Console.Error.WriteLine($"updraft: could not write '{path}'");
                    return AppCommandLine.UsageError;
                }
                log.Info($"Screenshot of {frames} frames ({options.ScreenshotSeconds:0.###} s of game time) written to {path}");
                return options.FrameStats ? MeasureFrames() : 0;
            }
            Raylib.EndDrawing();
        }
        // Asked to stop before the frame came: no picture, and the exit code says so.
        Console.Error.WriteLine("updraft: stopped before the screenshot was taken");
        return StartFailure;
    }

    /// <summary>One game frame of the loop: the stepped clock a sixtieth of a second on, the frame, then the host's own keys.</summary>
    private void RunGameFrame()
    {
        steppedClock.Advance(HeadlessHost.FrameSeconds);
        ReportWindowSize();
        Runtime.RunFrame();
        HandleHostKeys();
        framesRun++;
    }

    /// <summary>
    /// One stepped frame of the game, built and drawn; the caller ends the drawing (and so swaps). With
    /// <paramref name="stats"/> the frame's parts are timed.
    /// </summary>
    private void StepAndDraw(FrameStats? stats = null)
    {
        stats?.StartFrame();
        steppedClock.Advance(HeadlessHost.FrameSeconds);
        ReportWindowSize();
        Runtime.RunFrame();
        ApplyWindowMode();
        stats?.EndPart(FramePart.Step);
        DrawFrame(stats);
    }

    /// <summary>Builds this frame's draw list and draws it into the window; the caller ends the drawing (and so swaps).</summary>
    private void DrawFrame(FrameStats? stats = null)
    {
        Builder.Build(drawList);
        stats?.EndPart(FramePart.Build);
        Raylib.BeginDrawing();
        renderer.Draw(drawList, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        stats?.EndPart(FramePart.Draw);
    }

    /// <summary>
    /// After the picture: the game goes on from that moment while its frames are timed against frames that only clear
    /// and swap the same window, and the figures are printed.
    /// </summary>
    private int MeasureFrames()
    {
        var stats = new FrameStats();
        var finished = stats.Measure(
            () =>
            {
                StepAndDraw(stats);
                Raylib.EndDrawing();
                stats.EndPart(FramePart.Swap);
            },
            () =>
            {
                stats.StartFrame();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
                stats.EndPart(FramePart.FloorFrame);
            },
            () => !stopRequested && !Raylib.WindowShouldClose());
        if (!finished)
        {
            Console.Error.WriteLine("updraft: stopped before the frame stats were complete");
            return StartFailure;
        }
        // The counted bursts are the last ones; each pair ran its frames and its floor's, but only the frames move the game.
        var end = Runtime.Time.FrameCount * HeadlessHost.FrameSeconds;
        var start = end - (FrameStats.Pairs * FrameStats.BurstFrames * HeadlessHost.FrameSeconds);
        Console.WriteLine(stats.Report(string.Create(CultureInfo.InvariantCulture,
            $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, picture at {options.ScreenshotSeconds:0.###} s of game time, measured over {start:0.0}-{end:0.0} s")));
        return 0;
    }

    /// <summary>Tells the widgets the window's size before the frame, so pointers and layout use this frame's letterbox.</summary>
    private void ReportWindowSize() => screen?.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Switches the window in or out of fullscreen when the game (or F11) changed its wish during the frame.</summary>
    private void ApplyWindowMode()
    {
        if (Window.Fullscreen == windowFullscreen)
            return;
        windowFullscreen = Window.Fullscreen;
        Raylib.ToggleBorderlessWindowed();
    }

    private void HandleHostKeys()
    {
        // Read through the input system, which saw this frame's keys at its start, so the game and the host agree.
        if (Input.WasKeyPressed(InputKey.F11))
            Window.Fullscreen = !Window.Fullscreen;
        ApplyWindowMode();
        if (Input.WasKeyPressed(InputKey.F3))
            Overlay.Toggle();
    }

    /// <summary>
    /// The part of the shutdown that must never hang: the settings reach the disk first, then the sound device is let go
    /// within <see cref="SoundShutdown.Limit"/> (or <paramref name="soundLimit"/>); false when it had to be left behind.
    /// </summary>
    internal static bool EndRun(SettingsStore settings, SoundMixer mixer, IDisposable? soundDevice, Log log, TimeSpan? soundLimit = null)
    {
        settings.Flush();
        return SoundShutdown.Close(mixer, soundDevice, log, soundLimit);
    }

    public void Dispose()
    {
        online.Dispose();
        EndRun(Settings, Runtime.GetService<SoundMixer>(), soundDevice, log);
        renderer.Dispose();
        Runtime.ReleaseCurrent();
    }
}
