using Raylib_cs;
using Tessera.Desktop.Ads;
using Tessera.Desktop.Audio;
using Tessera.Desktop.Input;
using Tessera.Desktop.Rendering;
using Tessera.Engine;
using Tessera.Game;
using Tessera.Game.Platform;

namespace Tessera.Desktop;

/// <summary>
/// The window and its loop: feeds input and the screen size to the engine, steps it, draws it, and
/// turns minimise, focus and close into the engine's pause, focus and pause-then-exit steps.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Tessera";
    public const string FirstFrameLine = "First frame presented";

    private readonly DesktopOptions _options;
    private readonly IReadOnlyList<SceneRecipe> _scenes;
    private readonly string _firstScene;
    private readonly Log _log;
    private readonly FileLogSink? _fileLog;
    private readonly CloseSignals _signals = new();

    public DesktopHost(DesktopOptions options, IReadOnlyList<SceneRecipe> scenes, string firstScene)
    {
        _options = options;
        _scenes = scenes;
        _firstScene = firstScene;
        _log = new Log(new ConsoleLogSink());
        try
        {
            _fileLog = new FileLogSink(Path.Combine(options.DataDir, "tessera.log"));
            _log.AddSink(_fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The log file cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public int Run()
    {
        // Opening the window and building the first scene each take a good part of the start-up and
        // need nothing from each other, so the scene is built on a worker meanwhile. The engine is
        // handed to the main thread before its first frame and never touched by the worker again.
        var prepared = Task.Run(Prepare);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        var windowOpen = Raylib.IsWindowReady();
        if (windowOpen)
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            Raylib.SetWindowMinSize(DefaultWidth / 2, DefaultHeight / 2);
            FitToMonitor();
            if (_options.Fullscreen) Fullscreen.Toggle();
        }

        Prepared game;
        try { game = prepared.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            _log.Error($"The first scene could not be built: {e}");
            if (windowOpen) Raylib.CloseWindow();
            return 1;
        }
        if (!windowOpen)
        {
            Console.Error.WriteLine("Tessera needs a graphical display: the window could not be opened.");
            game.Audio.Dispose();
            CloseServices(game.Services);
            return 1;
        }

        var renderer = new SceneRenderer(_log);
        var presenter = new HouseAdPresenter(game.Ads.Client, renderer.Textures, renderer.Fonts, game.Ads.Config.CloseDelay);
        var code = 0;
        try
        {
            Loop(game.Runtime, new RaylibInput(), game.Audio, renderer, presenter);
        }
        catch (Exception e)
        {
            // Save what can be saved before going down.
            _log.Error($"The game stopped on an error: {e}");
            code = 1;
        }
        // The pause step first, so the game can save; GPU and audio resources go before the window does.
        TryPause(game.Runtime);
        WaitForSaves(game.Runtime);
        renderer.Dispose();
        game.Audio.Dispose();
        CloseServices(game.Services);
        Raylib.CloseWindow();
        _log.Info("Tessera closed.");
        return code;
    }

    private sealed record Prepared(GameRuntime Runtime, RaylibAudioOutput Audio, GameServices Services, DesktopAds Ads);

    // A backend that does not close in time must not hold the exit up.
    private void CloseServices(GameServices services)
    {
        try
        {
            if (!services.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3))) _log.Warning("The online services did not close in time.");
        }
        catch (Exception e) { _log.Warning($"The online services did not close cleanly: {e.Message}"); }
    }

    private Prepared Prepare()
    {
        var audio = new RaylibAudioOutput(_log);
        try
        {
            var runtime = new GameRuntime(new RuntimeOptions
            {
                Scenes = _scenes,
                Settings = new JsonFileSettingsStore(_options.DataDir, _log),
                Audio = audio,
                Log = _log,
                Seed = _options.Seed,
                Platform = OperatingSystem.IsWindows() ? RuntimePlatform.Windows : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Linux,
                ScreenWidth = DefaultWidth,
                ScreenHeight = DefaultHeight,
            });
            _log.Info($"Tessera starts with data in {_options.DataDir}{(_options.Seed is { } s ? $", seed {s}" : "")}.");
            // The run's services before the first scene: its components read them when they wake.
            var ads = DesktopAds.Create(_options.Backend, AdConfig.Load(_log), _log);
            var services = DesktopServices.Compose(runtime, _options, ads.Client, ads.Settings).StartRun();
            if (_options.Survival is { } survival) Game.Scenes.GameWiring.StartIn(runtime, survival);
            else runtime.Scenes.LoadSceneNow(_firstScene);
            return new Prepared(runtime, audio, services, ads);
        }
        catch
        {
            audio.Dispose();
            throw;
        }
    }

    private void Loop(GameRuntime runtime, RaylibInput input, RaylibAudioOutput audio, SceneRenderer renderer, HouseAdPresenter ads)
    {
        var minimized = false;
        var focused = runtime.IsFocused;
        long frames = 0;
        var started = Raylib.GetTime();
        while (true)
        {
            if (_signals.Requested || Raylib.WindowShouldClose())
            {
                _log.Info(_signals.Requested ? $"Close requested by {_signals.Name}." : "Close requested by the window.");
                return;
            }

            var nowMinimized = Raylib.IsWindowMinimized();
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                runtime.Pause(minimized);
            }
            var nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                runtime.Focus(focused);
            }

            runtime.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
            runtime.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
            var dt = Raylib.GetFrameTime();
            dt = dt <= 0f ? 1f / 60f : Math.Min(dt, 0.1f);
            // An interstitial takes the input and holds the game still: its frames pass no time, so
            // timers, animations and the ad-break wait stand while it shows. Its events still arrive.
            var mouse = Raylib.GetMousePosition() * new System.Numerics.Vector2(
                (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth()), (float)Raylib.GetRenderHeight() / Math.Max(1, Raylib.GetScreenHeight()));
            var held = ads.HandleInput(runtime.Screen.Width, runtime.Screen.Height, mouse);
            if (held) runtime.Input.SetMouse(runtime.Input.MousePosition, false);
            else
            {
                input.Fill(runtime.Input);
                if (input.FullscreenToggled) Fullscreen.Toggle();
            }
            runtime.Step(held ? 0f : dt);
            audio.Update(dt);

            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            ads.Draw(runtime.Screen.Width, runtime.Screen.Height);
            Raylib.EndDrawing();
            frames++;

            if (frames == 1) OnFirstFrame(runtime);
            if (_options.ExitAfterFirstFrame) return;
            if (_options.QuitAfterFrames is { } n && frames >= n) return;
            if (frames == VsyncProbeFrames) CapIfNoVsync(started);
            // Swaps do not wait for vsync while minimised; do not spin a core.
            if (minimized) Thread.Sleep(15);
        }
    }

    private const int VsyncProbeFrames = 30;

    /// <summary>Some drivers (a virtual screen among them) ignore vsync; then a frame cap keeps the loop from spinning.</summary>
    private void CapIfNoVsync(double started)
    {
        var monitorHz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        var hz = monitorHz is >= 30 and <= 360 ? monitorHz : 60;
        var perFrame = (Raylib.GetTime() - started) / VsyncProbeFrames;
        if (perFrame >= 0.6 / hz) return;
        Raylib.SetTargetFPS(hz);
        _log.Info($"Vsync is not in effect here; frames are capped at {hz} per second.");
    }

    private void OnFirstFrame(GameRuntime runtime)
    {
        _log.Info($"{FirstFrameLine} at {runtime.Screen.Width}x{runtime.Screen.Height}.");
        if (_options.ExitAfterFirstFrame)
            Console.Out.WriteLine(StartupMarker.Line());
    }

    private void TryPause(GameRuntime runtime)
    {
        try { runtime.Pause(true); }
        catch (Exception e) { _log.Error($"The pause step failed: {e}"); }
    }

    // Saves run off the main thread; one still writing must end before the process does, or the
    // last moves are lost. A disk that hangs must not keep the process alive for ever.
    private void WaitForSaves(GameRuntime runtime)
    {
        try
        {
            if (!runtime.Settings.WaitForSaves(TimeSpan.FromSeconds(10))) _log.Warning("A settings save was still being written when the game closed.");
        }
        catch (Exception e) { _log.Error($"Waiting for the settings save failed: {e.Message}"); }
    }

    /// <summary>Shrinks the portrait window on a short monitor, keeping its shape.</summary>
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(monitor);
        var mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        var scale = Math.Min(1f, Math.Min(mh * 0.9f / DefaultHeight, mw * 0.9f / DefaultWidth));
        if (scale >= 1f) return;
        Raylib.SetWindowSize((int)(DefaultWidth * scale), (int)(DefaultHeight * scale));
    }

    public void Dispose()
    {
        _signals.Dispose();
        _fileLog?.Dispose();
    }
}
