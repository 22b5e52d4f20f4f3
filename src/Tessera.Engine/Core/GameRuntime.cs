using System.Collections;
using System.Numerics;

namespace Tessera.Engine;

public sealed class RuntimeOptions
{
    public ISettingsStore? Settings { get; init; }
    public IAudioOutput? Audio { get; init; }
    public Log? Log { get; init; }
    public int? Seed { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Linux;
    public IReadOnlyList<SceneRecipe> Scenes { get; init; } = Array.Empty<SceneRecipe>();
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// The engine: objects, components, the frame loop and the services they use. One frame
/// (<see cref="Step"/>) runs: main-thread queue, start-up steps, physics steps (with the routines that
/// wait on them), UI pointer, Update in order, routines, animations and particles, then end of frame:
/// due destroys and a requested scene load.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    // Components waiting on inactive objects are looked at again only after something could have
    // made one of them ready: a new one, an object switched on or moved, a component enabled.
    private long _startsVersion;
    private long _startsCheckedAt = -1;

    internal void StartsMayBeReady() => _startsVersion++;

    /// <summary>Moves with every change of an active flag or a parent: all that an object's ActiveInHierarchy reads.</summary>
    internal long HierarchyVersion;

    /// <summary>Moves with every change of the tree: the hierarchy, sibling order, components added, switched on or off, woken or destroyed.</summary>
    internal long TreeVersion;

    private long _uiChanges;

    /// <summary>Moves with every change the UI's hit test and panel order read: the tree, rects, canvases, hit targets, panel stamps.</summary>
    internal long UiVersion => TreeVersion + _uiChanges;

    internal void HierarchyChanged()
    {
        HierarchyVersion++;
        TreeVersion++;
    }

    internal void TreeChanged() => TreeVersion++;

    internal void UiChanged() => _uiChanges++;

    /// <summary>Moves with every change of an object's tag, so what is worked out from tags (a board's taken tiles) is kept while it stays.</summary>
    public long TagVersion { get; private set; }

    internal void TagChanged() => TagVersion++;

    private readonly RoutineScheduler _routines;
    private readonly ComponentRegistry _components = new();
    private readonly List<(SceneObject Obj, float Due)> _destroyQueue = new();
    private readonly List<Component> _pendingAwake = new();
    private int _batchDepth;
    private long _sequence;
    private float _physicsAccumulator;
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
    /// <summary>Counts the changes the point queries rebuild for: box sizes, colliders added, removed or reordered. Moves go to <see cref="MovedTransforms"/>.</summary>
    internal long GeometryVersion { get; set; }
    /// <summary>Transforms moved since the point queries last looked, each once; past <see cref="MovedLimit"/> only <see cref="MovedOverflow"/> is set.</summary>
    internal readonly List<Transform> MovedTransforms = new();
    internal bool MovedOverflow;
    internal const int MovedLimit = 64;

    // Destroys, and moves apart; with the geometry and start versions, all a point query's answer depends on.
    private long _queryChanges;
    private long _moves;

    /// <summary>Differs from its last value whenever some point query could answer differently.</summary>
    internal long QueryVersion => GeometryVersion + _startsVersion + _queryChanges + _moves;

    /// <summary>As <see cref="QueryVersion"/> but blind to moves, which the point index sorts by layer.</summary>
    internal long QueryVersionBesideMoves => GeometryVersion + _startsVersion + _queryChanges;

    internal void NoteMoved(Transform t)
    {
        _moves++;
        if (t.NotedMoved) return;
        if (MovedTransforms.Count >= MovedLimit) { MovedOverflow = true; return; }
        t.NotedMoved = true;
        MovedTransforms.Add(t);
    }

    internal void ForgetMoved()
    {
        foreach (var t in MovedTransforms) t.NotedMoved = false;
        MovedTransforms.Clear();
        MovedOverflow = false;
    }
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
        _startsVersion++;
        HierarchyChanged();
        if (wasRoot && !isRoot) _roots.Remove(obj);
        else if (!wasRoot && isRoot) _roots.Add(obj);
    }

    // ---- components ----------------------------------------------------------------------

    internal void RegisterComponent(Component c)
    {
        c.Sequence = ++_sequence;
        c.Order = ComponentRegistry.Info(c.GetType()).Order;
        _components.Add(c);
        TreeChanged();
        if (c is Collider2D)
        {
            GeometryVersion++;
            c.Transform.AddSubtreeColliders(1);
        }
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
        _startQueue.Add(c);
        _startsVersion++;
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
        _startsVersion++;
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
                    if (c.Sleeping) Wake(c);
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
            RunStarts();
            RunPhysics(deltaTime);
            Ui.ProcessInput();
            RunUpdates();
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

    private void RunStarts()
    {
        // Starts may create more components; those start in the same pass, before any Update.
        while (_startQueue.Count > 0 && _startsCheckedAt != _startsVersion)
        {
            var version = _startsVersion;
            _startBatch.Clear();
            for (var i = _startQueue.Count - 1; i >= 0; i--)
            {
                var c = _startQueue[i];
                if (c.Destroyed) { _startQueue.RemoveAt(i); continue; }
                if (!c.IsActiveAndEnabled) continue;
                _startBatch.Add(c);
                _startQueue.RemoveAt(i);
            }
            if (_startBatch.Count == 0)
            {
                _startsCheckedAt = version;
                return;
            }
            _startBatch.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
            foreach (var c in _startBatch)
            {
                if (c.Destroyed || c.Started) continue;
                c.Stage = ComponentStage.Started;
                Guard(c, "start-up", static x => x.CallStart());
                var info = ComponentRegistry.Info(c.GetType());
                if (info.Update) InsertOrdered(_updates, c);
                if (info.Fixed) InsertOrdered(_fixedUpdates, c);
            }
        }
    }

    private static int InsertOrdered(List<Component> list, Component c)
    {
        var at = PlaceOf(list, c);
        list.Insert(at, c);
        return at;
    }

    // Where the component is, or would go, in a list kept by order then creation.
    private static int PlaceOf(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var m = list[mid];
            var before = m.Order < c.Order || (m.Order == c.Order && m.Sequence < c.Sequence);
            if (before) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    // ---- sleeping ------------------------------------------------------------------------

    // Sleepers waiting on point-query answers: one version of the union of their layers, read when the set last changed.
    private readonly List<Component> _layerSleepers = new();
    private int _layerSleepMask;
    private long _layerSleepVersion;

    internal void Sleep(Component c, WakeOn wakeOn, int watchedLayers)
    {
        if (c.Sleeping || !c.Started) return;
        var at = PlaceOf(_updates, c);
        if (at >= _updates.Count || _updates[at] != c) return; // no Update of its own
        _updates.RemoveAt(at);
        if (_inUpdatePass && at <= _updateIndex) _updateIndex--;
        c.Sleeping = true;
        c.SleepWakeOn = wakeOn;
        c.SleepLayers = watchedLayers;
        c.Transform.AddSubtreeSleepers(1, (wakeOn & WakeOn.Move) != 0 ? 1 : 0);
        if ((wakeOn & WakeOn.Look) != 0) c.SceneObject.LookSleepers++;
        if (watchedLayers != 0) WatchLayers(c, watchedLayers);
    }

    private void WatchLayers(Component c, int layers)
    {
        // A change since the others fell asleep is theirs to see: they go back first, and the version starts again.
        if (_layerSleepers.Count > 0 && Physics.VersionOf(_layerSleepMask) != _layerSleepVersion) WakeLayerSleepers();
        _layerSleepers.Add(c);
        _layerSleepMask |= layers;
        _layerSleepVersion = Physics.VersionOf(_layerSleepMask);
    }

    private void WakeLayerSleepers()
    {
        var sleepers = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        sleepers.AddRange(_layerSleepers);
        foreach (var c in sleepers) Wake(c);
        sleepers.Clear();
        _componentLists.Push(sleepers);
        _layerSleepers.Clear();
        _layerSleepMask = 0;
    }

    internal void Wake(Component c)
    {
        if (!c.Sleeping) return;
        c.Sleeping = false;
        if (c.SleepLayers != 0) _layerSleepers.Remove(c);
        // A destroyed subtree was taken off its ancestors' counts whole when it was detached.
        if (c.Destroyed || c.SceneObject.IsDestroyed) return;
        c.Transform.AddSubtreeSleepers(-1, (c.SleepWakeOn & WakeOn.Move) != 0 ? -1 : 0);
        if ((c.SleepWakeOn & WakeOn.Look) != 0) c.SceneObject.LookSleepers--;
        var at = InsertOrdered(_updates, c);
        // Woken behind the pass's place: its turn is next frame, and the component running now keeps its own.
        if (_inUpdatePass && at <= _updateIndex) _updateIndex++;
    }

    /// <summary>Wakes every sleeping component on this object and below it.</summary>
    public void WakeSleepers(Transform subtree) => WakeSubtree(subtree, WakeOn.Nothing);

    /// <summary>Wakes the sleepers of the subtree that <paramref name="cause"/> wakes; <see cref="WakeOn.Nothing"/> wakes them all.</summary>
    internal void WakeSubtree(Transform t, WakeOn cause)
    {
        if ((cause == WakeOn.Move ? t.SubtreeMoveSleepers : t.SubtreeSleepers) == 0) return;
        var components = t.Owner.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Sleeping && (cause == WakeOn.Nothing || (c.SleepWakeOn & cause) != 0)) Wake(c);
        }
        for (var i = 0; i < t.ChildCount; i++) WakeSubtree(t.GetChild(i), cause);
    }

    internal void WakeLookSleepers(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count && obj.LookSleepers > 0; i++)
        {
            var c = components[i];
            if (c.Sleeping && (c.SleepWakeOn & WakeOn.Look) != 0) Wake(c);
        }
    }

    private void RunPhysics(float deltaTime)
    {
        _physicsAccumulator += deltaTime;
        var steps = 0;
        while (_physicsAccumulator >= Time.FixedDeltaTime && steps < Time.MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.PhysicsStepCount++;
            for (var i = 0; i < _fixedUpdates.Count; i++)
            {
                var c = _fixedUpdates[i];
                if (c.IsActiveAndEnabled) Guard(c, "physics step", static x => x.CallFixedUpdate());
            }
            Physics.Step(Time.FixedDeltaTime);
            _routines.Tick(physicsStep: true);
        }
        if (steps == Time.MaxPhysicsStepsPerFrame) _physicsAccumulator = Math.Min(_physicsAccumulator, Time.FixedDeltaTime);
    }

    // The pass's place in the update list, a field so that a component falling asleep or woken during the pass keeps it right.
    private int _updateIndex;
    private bool _inUpdatePass;

    private void RunUpdates()
    {
        if (_layerSleepers.Count > 0 && Physics.VersionOf(_layerSleepMask) != _layerSleepVersion) WakeLayerSleepers();
        // One guard around the pass, not one per component: a failure is logged and the pass goes on after it.
        _updateIndex = 0;
        _inUpdatePass = true;
        try
        {
            while (_updateIndex < _updates.Count)
            {
                try
                {
                    for (; _updateIndex < _updates.Count; _updateIndex++)
                    {
                        var c = _updates[_updateIndex];
                        // The version is this runtime's own field: no walk from the component to the runtime per call.
                        if (c.IsActiveAndEnabledAt(HierarchyVersion)) c.CallUpdate();
                    }
                }
                catch (Exception e) when (!RethrowComponentErrors)
                {
                    if (_updateIndex >= 0 && _updateIndex < _updates.Count)
                    {
                        var c = _updates[_updateIndex];
                        Log.Error($"{c.GetType().Name} on '{c.Name}' failed in its frame step: {e}");
                    }
                    _updateIndex++;
                }
            }
        }
        finally { _inUpdatePass = false; }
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
            _queryChanges++;
            TreeChanged();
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
        TreeChanged();
        _compactNeeded = true;
    }

    private void Compact()
    {
        _compactNeeded = false;
        GeometryVersion++; // colliders' places in their list change
        _components.ForgetDestroyed();
        _updates.RemoveAll(static c => c.Destroyed);
        _fixedUpdates.RemoveAll(static c => c.Destroyed);
        _startQueue.RemoveAll(static c => c.Destroyed);
        _layerSleepers.RemoveAll(static c => c.Destroyed);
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
    private void Guard(Component c, string step, Action<Component> call)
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
