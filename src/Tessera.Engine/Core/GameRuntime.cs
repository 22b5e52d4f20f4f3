using System.Collections;
using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// The engine: objects, components, the frame loop and the services they use. One frame
/// (<see cref="Step"/>) runs: main-thread queue, start-up steps, physics steps (with the routines that
/// wait on them), UI pointer, Update in order, routines, animations and particles, then end of frame:
/// due destroys and a requested scene load.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<SceneObject> _roots = new();
    private readonly FramePasses _passes;
    private readonly RoutineScheduler _routines;
    private readonly ComponentRegistry _components = new();
    private readonly List<(SceneObject Obj, float Due)> _destroyQueue = new();
    private readonly List<Component> _pendingAwake = new();
    private int _batchDepth;
    private long _sequence;
    private bool _compactNeeded;
    private bool _inFrame;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log(new ConsoleLogSink());
        Settings = options.Settings ?? new MemorySettingsStore();
        Random = new RandomStreams(options.Seed);
        Time = new Time();
        Input = new Input(this) { Platform = options.Platform };
        Screen = new Screen { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Physics = new Physics2D(this);
        Audio = new AudioSystem(this, options.Audio ?? new NullAudioOutput());
        _routines = new RoutineScheduler(Time, Log);
        _passes = new FramePasses(this);
        Scenes = new SceneManager(this, options.Scenes);
        Ui = new UiSystem(this);
        Layers = new LayerNames();
    }

    public Time Time { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public Physics2D Physics { get; }
    public AudioSystem Audio { get; }
    public ISettingsStore Settings { get; }
    public Log Log { get; }
    public RandomStreams Random { get; }
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>The run's services beyond the engine's own, added by the host before the first scene loads.</summary>
    public RuntimeServices Services { get; } = new();
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public LayerNames Layers { get; }
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    /// <summary>The camera tagged "MainCamera", else the first camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            // Index loop: the input step asks for the camera every frame, and an interface foreach allocates.
            var all = ListOf<Camera>();
            for (var i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) continue;
                if (c.SceneObject.Tag == Camera.MainCameraTag) return (Camera)c;
                first ??= (Camera)c;
            }
            return first;
        }
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    // ---- objects -------------------------------------------------------------------------

    /// <summary>Creates an object; components added to it inside a scene build or template wake when the build is done.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name) { Sequence = ++_sequence };
        _roots.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        return obj;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Transform? parent = null)
    {
        _batchDepth++;
        SceneObject root;
        try
        {
            root = template.Build(this);
            root.Transform.Position = position;
            if (parent is not null) root.Transform.SetParent(parent, true);
        }
        finally { _batchDepth--; }
        if (_batchDepth == 0) FlushAwake();
        return root;
    }

    /// <summary>Builds several objects as one batch: none of them wakes before all exist.</summary>
    public void Batch(Action build)
    {
        _batchDepth++;
        try { build(); }
        finally { _batchDepth--; }
        if (_batchDepth == 0) FlushAwake();
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        root.Owner.IsPersistent = true;
    }

    /// <summary>
    /// For holders that live once per run: the first component of its type is kept across scene loads
    /// (true); a later one, on a fresh object, answers false and is for the caller to remove.
    /// </summary>
    public bool KeepFirst(Component component)
    {
        foreach (var other in _components.OfExactType(component.GetType()))
            if (other != component && !other.Destroyed && other.SceneObject.IsPersistent) return false;
        DontDestroyOnLoad(component.SceneObject);
        return true;
    }

    /// <summary>Destroys at the end of this frame, or once <paramref name="delay"/> seconds have passed.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        _destroyQueue.Add((obj, Time.Now + Math.Max(0f, delay)));
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void OnParentChanged(SceneObject obj, bool wasRoot, bool isRoot)
    {
        if (wasRoot && !isRoot) _roots.Remove(obj);
        else if (!wasRoot && isRoot) _roots.Add(obj);
    }

    // ---- components ----------------------------------------------------------------------

    internal void RegisterComponent(Component c)
    {
        c.Sequence = ++_sequence;
        c.Order = ComponentRegistry.Info(c.GetType()).Order;
        _components.Add(c);
        if (_batchDepth > 0) _pendingAwake.Add(c);
        else TryAwake(c);
    }

    private void FlushAwake()
    {
        // Wake in creation order; a wake may create more, which then wake too.
        for (var i = 0; i < _pendingAwake.Count; i++) TryAwake(_pendingAwake[i]);
        _pendingAwake.Clear();
    }

    private void TryAwake(Component c)
    {
        if (c.Awoken || c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        c.Stage = ComponentStage.Awake;
        Guard(c, "creation", static x => x.CallAwake());
        if (c.Destroyed) return;
        RefreshEnabled(c);
        _passes.QueueStart(c);
    }

    /// <summary>Calls OnEnable or OnDisable when the component's effective state changed.</summary>
    internal void RefreshEnabled(Component c)
    {
        var on = c.Enabled && !c.Destroyed && c.SceneObject.ActiveInHierarchy;
        if (on == c.EnabledCalled) return;
        c.EnabledCalled = on;
        if (on) Guard(c, "enable", static x => x.CallOnEnable());
        else Guard(c, "disable", static x => x.CallOnDisable());
    }

    internal void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        // Callbacks may switch other objects on or off, so each call works on a list of its own,
        // taken from a pool rather than copied, as pooled effects switch on and off all the time.
        var objs = _activationLists.Count > 0 ? _activationLists.Pop() : new List<SceneObject>();
        var components = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        try
        {
            objs.Clear();
            Collect(obj, objs);
            foreach (var o in objs)
            {
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components)
                {
                    if (nowActive && !c.Awoken) TryAwake(c);
                    else if (c.Awoken) RefreshEnabled(c);
                }
            }
        }
        finally
        {
            objs.Clear();
            components.Clear();
            _activationLists.Push(objs);
            _componentLists.Push(components);
        }
    }

    private readonly Stack<List<SceneObject>> _activationLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).Owner, into);
    }

    /// <summary>Live components of exactly this type or a subclass; the list is the runtime's own, do not change it.</summary>
    public IReadOnlyList<Component> ComponentsOf<T>() where T : Component => _components.Of<T>();

    /// <summary>The same list as <see cref="ComponentsOf{T}"/>, typed, for the engine's per-frame loops.</summary>
    internal List<Component> ListOf<T>() where T : Component => _components.ListOf<T>();

    /// <summary>The first live component of the type on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class => _components.FindFirst<T>();

    /// <summary>Every live component of the type on active objects, into <paramref name="results"/> (cleared first); allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : Component => _components.FindAll(results);

    public T[] FindObjectsOfType<T>() where T : Component
    {
        var results = new List<T>();
        FindObjectsOfType(results);
        return results.ToArray();
    }

    // ---- routines ------------------------------------------------------------------------

    public Routine StartRoutine(Component owner, IEnumerator body) => _routines.Start(owner, body);

    public void StopRoutine(Routine? r) => RoutineScheduler.Stop(r);

    public void StopRoutines(Component owner) => _routines.StopAll(owner);

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (_inFrame) throw new InvalidOperationException("Step is not re-entrant.");
        _inFrame = true;
        try
        {
            Time.DeltaTime = deltaTime;
            Time.Now += deltaTime;
            Time.FrameCount++;
            Input.BeginFrame();

            MainThread.Drain(Log);
            _passes.RunStarts();
            _passes.RunPhysics(deltaTime, _routines);
            Ui.ProcessInput();
            _passes.RunUpdates();
            _routines.Tick(physicsStep: false);
            Animator.TickAll(this, deltaTime);
            ParticleSystem.TickAll(this, deltaTime);
            EndOfFrame();
        }
        finally
        {
            Input.EndFrame();
            _inFrame = false;
        }
    }

    private void EndOfFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            // Destroys scheduled during a destroy wait for the next frame.
            var n = _destroyQueue.Count;
            for (var i = 0; i < n; i++)
            {
                var (obj, due) = _destroyQueue[i];
                if (due <= Time.Now + 1e-6f) DestroyNow(obj);
            }
            _destroyQueue.RemoveAll(static d => d.Obj.IsDestroyed);
        }
        Scenes.ApplyPendingLoad();
        if (_compactNeeded) Compact();
    }

    /// <summary>Destroys at once, with the destroy steps; for scene unloads and the host's shutdown.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // A list of its own from the pool: a destroy step may destroy more.
        var objs = _activationLists.Count > 0 ? _activationLists.Pop() : new List<SceneObject>();
        try
        {
            objs.Clear();
            Collect(obj, objs);
            foreach (var o in objs) o.IsDestroyed = true;
            foreach (var o in objs)
                foreach (var c in o.Components)
                {
                    if (c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "disable", static x => x.CallOnDisable()); }
                    if (c.Awoken) Guard(c, "destroy", static x => x.CallOnDestroy());
                    c.Stage = ComponentStage.Destroyed;
                }
        }
        finally
        {
            objs.Clear();
            _activationLists.Push(objs);
        }
        if (obj.Transform.Parent is { } parent) parent.DetachChildForDestroy(obj.Transform);
        else _roots.Remove(obj);
        _compactNeeded = true;
    }

    private void Compact()
    {
        _compactNeeded = false;
        _components.ForgetDestroyed();
        _passes.ForgetDestroyed();
        _routines.ForgetDestroyedOwners();
    }

    /// <summary>Unloads every object that is not kept across loads, at once.</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var root in _roots.ToArray())
            if (!root.IsPersistent) DestroyNow(root);
        _destroyQueue.RemoveAll(static d => d.Obj.IsDestroyed);
        Compact();
    }

    // ---- application events --------------------------------------------------------------

    /// <summary>The pause step (minimise, close) or the resume step; the settings are flushed after it.</summary>
    public void Pause(bool paused)
    {
        IsPaused = paused;
        foreach (var c in _components.LiveActive()) Guard(c, "pause", paused ? static x => x.CallOnPause(true) : static x => x.CallOnPause(false));
        FlushSettings();
    }

    public void Focus(bool focused)
    {
        IsFocused = focused;
        foreach (var c in _components.LiveActive()) Guard(c, "focus", focused ? static x => x.CallOnFocus(true) : static x => x.CallOnFocus(false));
    }

    public void FlushSettings()
    {
        try { Settings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the settings: {e.Message}");
        }
    }

    // A failing component is logged and the frame goes on, as a shipped game would.
    internal void Guard(Component c, string step, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (!RethrowComponentErrors)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' failed in its {step} step: {e}");
        }
    }

    /// <summary>Tests turn this on so that a component error fails the test instead of being logged.</summary>
    public bool RethrowComponentErrors { get; set; }
}
