using Raylib_cs;
using Tessera.Desktop.Ads;
using Tessera.Desktop.Audio;
using Tessera.Desktop.Input;
using Tessera.Desktop.Rendering;
using Tessera.Engine;
using Tessera.Game;
using Tessera.Game.Ads;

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
    private readonly LogFileOpening _fileLog;
    // Registered on a worker: the signal machinery's set-up need not hold the window up.
    private readonly TaskCompletionSource<CloseSignals> _closeSignals = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // The embedded backend opens once the first frame is shown (or the run ends before it): opening its
    // database beside the window would compete with it, and nothing on the first frame needs its answers.
    private readonly TaskCompletionSource _firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // The display check's connection, closed once the window has its own.
    private readonly IDisposable? _displayCheck;

    /// <param name="marks">Started when the program's own code began; none: now.</param>
    internal DesktopHost(DesktopOptions options, IReadOnlyList<SceneRecipe> scenes, string firstScene, IDisposable? displayCheck = null, StartupMarks? marks = null)
    {
        _marks = marks ?? new StartupMarks(System.Diagnostics.Stopwatch.StartNew());
        _clock = _marks.Clock;
        _marks.Mark("host made");
        _displayCheck = displayCheck;
        _options = options;
        _scenes = scenes;
        _firstScene = firstScene;
        var console = new ConsoleLogSink();
        _fileLog = new LogFileOpening(Path.Combine(options.DataDir, "tessera.log"), console, openNow: false);
        _log = new Log(console, _fileLog);
    }

    public int Run()
    {
        // Opening the window and building the first scene each take a good part of the start-up and
        // need nothing from each other, so the scene is built on a worker meanwhile. The engine is
        // handed to the main thread before its first frame and never touched by the worker again.
        // One thread: starting a thread waits until it runs, each a millisecond or more on a busy
        // machine; the start-up thread hands the rest out itself.
        var prepared = StartupThread.Run("first scene", Prepare);
        _windowStart = _clock.Elapsed.TotalMilliseconds;
        _marks.Mark("workers started");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _marks.Mark("window library loaded");
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        _marks.Mark("window opening");
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        _windowOpen = _clock.Elapsed.TotalMilliseconds;
        _marks.Mark("window open");
        _displayCheck?.Dispose();
        var windowOpen = Raylib.IsWindowReady();
        if (windowOpen)
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            FitToMonitor();
            if (_options.Fullscreen) Fullscreen.Toggle();
        }

        var textures = new TextureCache();
        if (windowOpen)
        {
            _marks.Mark("window set up");
            ShowBackgroundUntil(prepared, textures);
        }

        Prepared game;
        try { game = prepared.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            _log.Error($"The first scene could not be built: {e}");
            textures.Dispose();
            if (windowOpen) Raylib.CloseWindow();
            return 1;
        }
        if (!windowOpen)
        {
            Console.Error.WriteLine("Tessera needs a graphical display: the window could not be opened.");
            textures.Dispose();
            game.Fonts.Dispose();
            game.Audio.Dispose();
            CloseServices(game.Services);
            return 1;
        }

        _marks.Mark("first scene taken");
        var renderer = new SceneRenderer(game.Fonts, textures);
        var presenter = new HouseAdPresenter(game.Ads.Client, renderer.Textures, renderer.Fonts, game.Ads.Config.CloseDelay);
        var code = 0;
        using var clicks = RawClicks.Open(_log);
        _marks.Mark("input open");
        try
        {
            Loop(game.Runtime, new RaylibInput(clicks), game.Audio, renderer, presenter, game.Ads.Client, game.Icon);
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

    private sealed record Prepared(GameRuntime Runtime, RaylibAudioOutput Audio, GameServices Services, DesktopAds Ads, FontSet Fonts, byte[] Icon);

    // A backend that does not close in time must not hold the exit up.
    private void CloseServices(GameServices services)
    {
        _firstFrameShown.TrySetResult();
        try
        {
            if (!services.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3))) _log.Warning("The online services did not close in time.");
        }
        catch (Exception e) { _log.Warning($"The online services did not close cleanly: {e.Message}"); }
    }

    private Prepared Prepare()
    {
        _fileLog.Open();
        _ = Task.Run(() =>
        {
            try { _closeSignals.SetResult(new CloseSignals()); }
            catch (Exception e) { _closeSignals.SetException(e); }
        });
        // The title screen's pictures, the ad settings and the fonts need nothing from the runtime: they
        // are made beside it, and the scene finds them ready.
        if (_options.Survival is null && _firstScene == Game.Scenes.GameScenes.FirstSceneName)
        {
            _paintedAhead = Game.Presentation.Art.PictureCache.PaintAhead(Game.Presentation.Art.PictureCache.TitleScreen);
            if (_marks.IsOn) _paintedAhead.ContinueWith(_ => _marks.Mark("pictures painted"), TaskScheduler.Default);
        }
        _marks.Mark("pictures painting");
        var fonts = Task.Run(() =>
        {
            var set = new FontSet(_log);
            set.Preload();
            _marks.Mark("fonts read");
            return set;
        });
        var adsMade = Task.Run(() =>
        {
            var made = DesktopAds.Create(_options.Backend, AdConfig.Load(_log), _log);
            _marks.Mark("ads made");
            return made;
        });
        // The sound device opens after the first frame, which plays nothing: opening it beside the
        // window held the window up.
        var audio = new RaylibAudioOutput(_log, _options.CacheDir, openNow: false);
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
            _marks.Mark("runtime made");
            _log.Info($"Tessera starts with data in {_options.DataDir}{(_options.Seed is { } s ? $", seed {s}" : "")}.");
            // The run's services before the first scene: its components read them when they wake.
            var ads = adsMade.GetAwaiter().GetResult();
            var services = DesktopServices.Compose(runtime, _options, ads.Client, ads.Settings, _firstFrameShown.Task).StartRun();
            _marks.Mark("services composed");
            // No house ad for what the player already has.
            ads.Client.IsOwned = creative => creative == HouseAdMediation.SignInCreative && services.IsSocialUserLoggedIn;
            if (_options.Survival is { } survival) Game.Scenes.GameWiring.StartIn(runtime, survival);
            else runtime.Scenes.LoadSceneNow(_firstScene);
            // The engine's first step too (its components' start-up steps, the dealer's first deal): the
            // window's thread has enough to do before its first frame. No input has come yet.
            runtime.Step(1f / 60f);
            _sceneBuilt = _clock.Elapsed.TotalMilliseconds;
            _marks.Mark("first scene built");
            // The first scene's texts are packed into atlases here, so its first frame only uploads them.
            var fontSet = fonts.GetAwaiter().GetResult();
            fontSet.PackAhead(SceneRenderer.TextsIn(runtime));
            _marks.Mark("first scene's glyphs packed");
            return new Prepared(runtime, audio, services, ads, fontSet, WindowIcon.Paint());
        }
        catch
        {
            audio.Dispose();
            throw;
        }
    }

    /// <summary>Set to 1, every frame drawn over the still layer is compared with a whole redraw and a difference is logged (for the window tests).</summary>
    public const string CheckDrawingVariable = "TESSERA_CHECK_DRAWING";

    /// <summary>A picture that has not changed is still presented this often, in case the screen lost it.</summary>
    public const double RefreshSeconds = 1.0;
    /// <summary>Minimised, the loop wakes this many times a second: enough to feed the music and notice a restore.</summary>
    public const int MinimizedHz = 10;

    // Set by the worker when it starts painting the title screen's pictures; read by the window's thread.
    private volatile Task? _paintedAhead;

    // The first scene is still being built: keep the window alive and in the game's colour, never black.
    // The wait is not idle: the software GL makes a shader for each way of drawing the first time it is
    // used, so each way the scene draws is used here once, unseen, and the pictures painted ahead go to
    // the GPU as soon as they are made. The first frame then only draws.
    private void ShowBackgroundUntil(Task prepared, TextureCache textures)
    {
        var colour = Game.Scenes.GameStyle.BackgroundColor.ToRaylib();
        var warmed = false;
        var uploaded = false;
        // A scene already built is drawn at once: a frame more here would only delay it.
        while (!prepared.IsCompleted)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(colour);
            if (!warmed)
            {
                GlWarmUp.DrawUnseen();
                warmed = true;
                _marks.Mark("GL warmed up");
            }
            if (!uploaded && _paintedAhead is { IsCompletedSuccessfully: true })
            {
                foreach (var picture in Game.Presentation.Art.PictureCache.TitleScreen) textures.Get(picture());
                uploaded = true;
                _marks.Mark("pictures uploaded");
            }
            Raylib.EndDrawing();
            prepared.Wait(TimeSpan.FromMilliseconds(uploaded ? 8 : 2));
        }
    }

    /// <summary>
    /// One pass per tick of the monitor's rate: input, the engine's step and the audio always run,
    /// so every timer and animation keeps its pace; the picture is drawn only when it would differ
    /// from the one on screen (and once a second regardless). Minimised, nothing is drawn and the
    /// loop sleeps between checks.
    /// </summary>
    private void Loop(GameRuntime runtime, RaylibInput input, RaylibAudioOutput audio, SceneRenderer renderer, HouseAdPresenter ads, HouseAdMediation adState, byte[] icon)
    {
        var minimized = false;
        var focused = runtime.IsFocused;
        long frames = 0;
        var pacer = new FramePacer(MonitorHz());
        var picture = new PictureSignature();
        using var layer = new StillLayer(_log, check: Environment.GetEnvironmentVariable(CheckDrawingVariable) == "1");
        ulong shown = 0;
        var shownAt = double.NegativeInfinity;
        var redraw = true;
        var signals = _closeSignals.Task.GetAwaiter().GetResult();
        _marks.Mark("loop ready");
        while (true)
        {
            if (signals.Requested || Raylib.WindowShouldClose())
            {
                _log.Info(signals.Requested ? $"Close requested by {signals.Name}." : "Close requested by the window.");
                return;
            }

            var nowMinimized = Raylib.IsWindowMinimized();
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                redraw = true;
                runtime.Pause(minimized);
            }
            var nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                redraw = true;
                runtime.Focus(focused);
            }

            runtime.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
            runtime.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
            if (Raylib.IsWindowResized()) redraw = true;
            var dt = pacer.Delta();
            dt = dt <= 0f ? 1f / 60f : Math.Min(dt, 0.1f);
            // An interstitial takes the input and holds the game still: its frames pass no time, so
            // timers, animations and the ad-break wait stand while it shows. Its events still arrive.
            input.ReadMouse();
            var held = ads.HandleInput(runtime.Screen.Width, runtime.Screen.Height, input.Mouse, input.Pressed, input.Held);
            if (held) runtime.Input.SetMouse(runtime.Input.MousePosition, false);
            else
            {
                input.Fill(runtime.Input);
                if (input.FullscreenToggled) Fullscreen.Toggle();
            }
            if (frames == 0) _marks.Mark("first input read");
            runtime.Step(held ? 0f : dt);
            audio.Update(dt);
            if (frames == 0) _marks.Mark("first step run");

            var drawn = false;
            if (!minimized)
            {
                var now = pacer.Now;
                // An interstitial counts down to its close control: drawn every pass while it shows.
                var signature = picture.Of(runtime, adState.Banner);
                if (redraw || signature != shown || now - shownAt >= RefreshSeconds || adState.Interstitial is not null)
                {
                    if (frames == 0) _marks.Mark("first frame drawing");
                    Raylib.BeginDrawing();
                    layer.Draw(renderer, runtime, picture);
                    ads.Draw(runtime.Screen.Width, runtime.Screen.Height);
                    if (frames == 0) _marks.Mark("first frame drawn");
                    Raylib.EndDrawing(); // also reads the new input events
                    shown = signature;
                    shownAt = now;
                    redraw = false;
                    drawn = true;
                }
            }
            if (!drawn) Raylib.PollInputEvents();
            frames++;

            if (frames == 1) OnFirstFrame(runtime, audio, icon);
            if (_options.QuitAfterFrames is { } n && frames >= n) return;
            pacer.Wait(minimized ? Math.Max(1, (int)Math.Round(1.0 / (pacer.Period * MinimizedHz))) : 1);
        }
    }

    private static int MonitorHz()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is >= 30 and <= 360 ? hz : 60;
    }

    // Where the start-up went, from the process start: the runtime and command line, opening the
    // window and, beside it on a worker, building the first scene; then the first draw. The marks are
    // read on a cheap clock and put on the process's clock after the first frame: asking for the
    // process's start time costs a little of its own, which the window would wait for.
    private readonly System.Diagnostics.Stopwatch _clock;
    private readonly StartupMarks _marks;
    private double _windowStart, _windowOpen, _sceneBuilt;

    private void OnFirstFrame(GameRuntime runtime, RaylibAudioOutput audio, byte[] icon)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        var origin = ProcessAge.Milliseconds() - now;
        _log.Info(FormattableString.Invariant(
            $"{FirstFrameLine} at {runtime.Screen.Width}x{runtime.Screen.Height}, {origin + now:0} ms after the start (window opened {origin + _windowStart:0}-{origin + _windowOpen:0} ms, first scene built by {origin + _sceneBuilt:0} ms)."));
        _marks.Mark("first frame presented");
        if (_marks.IsOn) _log.Info(_marks.Report(origin));
        if (_options.MarkFirstFrame)
        {
            Console.Out.WriteLine(StartupMarker.Line());
            Console.Out.Flush();
        }
        // Only now: the opening's own start-up work (its libraries, the database) held up the lines above.
        _firstFrameShown.TrySetResult();
        audio.OpenLater();
        // Neither the title bar's icon nor the least size is any part of the first frame.
        WindowIcon.Set(icon);
        Raylib.SetWindowMinSize(DefaultWidth / 2, DefaultHeight / 2);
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
        _firstFrameShown.TrySetResult();
        _displayCheck?.Dispose();
        // Made by the start-up thread, which a host that never ran did not start.
        if (_closeSignals.Task.IsCompletedSuccessfully) _closeSignals.Task.Result.Dispose();
        _fileLog.Dispose();
    }
}
