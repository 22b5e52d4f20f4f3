using System.Numerics;

namespace Tessera.Engine.Testing;

/// <summary>
/// Runs a runtime without a window for tests and benchmarks: an in-memory settings store, an audio
/// recorder, a memory log, a fixed frame delta, and pointer input in screen or world coordinates.
/// </summary>
public sealed class HeadlessGame
{
    public const float DefaultDelta = 1f / 60f;

    /// <param name="seed">The seed of every game; null makes a fresh one per game, as a run without --seed does.</param>
    public HeadlessGame(IReadOnlyList<SceneRecipe> scenes, int? seed = 1, ISettingsStore? settings = null,
        RuntimePlatform platform = RuntimePlatform.Linux, int screenWidth = 540, int screenHeight = 960, bool rethrow = true)
    {
        LogSink = new MemoryLogSink();
        Audio = new RecordingAudioOutput();
        Settings = settings ?? new MemorySettingsStore();
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Scenes = scenes,
            Seed = seed,
            Settings = Settings,
            Audio = Audio,
            Log = new Log(LogSink),
            Platform = platform,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        })
        { RethrowComponentErrors = rethrow };
        Audio.Clock = () => (Runtime.Time.FrameCount, Runtime.Time.Now);
    }

    public GameRuntime Runtime { get; }
    public ISettingsStore Settings { get; }
    public RecordingAudioOutput Audio { get; }
    public MemoryLogSink LogSink { get; }
    public Input Input => Runtime.Input;
    public float Delta { get; set; } = DefaultDelta;

    /// <summary>
    /// Sent again with each move, so a move between press and release keeps the button down.
    /// </summary>
    private bool _held;
    private Vector2 _pointer;

    public HeadlessGame Load(string scene)
    {
        Runtime.Scenes.LoadSceneNow(scene);
        return this;
    }

    public HeadlessGame StepFrames(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(Delta);
        return this;
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public HeadlessGame StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        // The condition is tested before each step, so one that already holds costs no frame. The
        // test after the loop sees the result of the last step: with maxFrames 1 there is one step
        // and up to two tests.
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return this;
            Runtime.Step(Delta);
        }
        if (!condition()) throw new TimeoutException($"Condition not met within {maxFrames} frames.");
        return this;
    }

    public T Find<T>() where T : class => Runtime.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    // ---- pointer (mouse path) ----

    public Vector2 WorldToScreen(Vector2 world) =>
        (Runtime.MainCamera ?? throw new InvalidOperationException("No camera in the scene.")).WorldToScreenPoint(new Vector3(world, 0));

    public HeadlessGame PointerMoveScreen(Vector2 screen)
    {
        _pointer = screen;
        Input.SetMouse(screen, _held);
        return this;
    }

    public HeadlessGame PointerDownScreen(Vector2 screen)
    {
        _held = true;
        return PointerMoveScreen(screen);
    }

    public HeadlessGame PointerUpScreen(Vector2 screen)
    {
        _held = false;
        return PointerMoveScreen(screen);
    }

    public HeadlessGame PointerMove(Vector2 world) => PointerMoveScreen(WorldToScreen(world));
    public HeadlessGame PointerDown(Vector2 world) => PointerDownScreen(WorldToScreen(world));
    public HeadlessGame PointerUp(Vector2 world) => PointerUpScreen(WorldToScreen(world));

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there (world coordinates).</summary>
    public HeadlessGame Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        PointerDown(from).StepFrames();
        // Starts at 1 because the press has already had its frame at the start point. With 6
        // steps, i = 3 gives 0.5 and i = 6 gives exactly 1; press and release bring the total to 8
        // frames.
        for (var i = 1; i <= steps; i++)
            PointerMove(Vector2.Lerp(from, to, (float)i / steps)).StepFrames();
        return PointerUp(to).StepFrames();
    }

    /// <summary>A click on a screen position: pressed for a frame, then released.</summary>
    public HeadlessGame ClickScreen(Vector2 screen) => PointerDownScreen(screen).StepFrames().PointerUpScreen(screen).StepFrames();

    public Vector2 Pointer => _pointer;

    // ---- touch path ----

    public HeadlessGame SetTouches(params Touch[] touches)
    {
        Input.SetTouches(touches);
        // The first touch also acts as the mouse, held until its phase is Ended or Canceled. An
        // empty list leaves the mouse as it was.
        if (touches.Length > 0) Input.SetMouse(touches[0].Position, touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        return this;
    }

    public HeadlessGame PressKey(Key key)
    {
        Input.PressKey(key);
        return this;
    }
}
