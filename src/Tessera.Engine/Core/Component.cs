using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessera.Engine;

/// <summary>
/// Where a component runs in the frame relative to others: lower first, then creation order.
/// Components without the attribute have order 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// What wakes a sleeping component (<see cref="Component.Sleep"/>) besides what always does: <see cref="Component.Wake"/>,
/// its object or an ancestor switched on or off or given another parent, and it being switched on or off.
/// </summary>
[Flags]
public enum WakeOn
{
    Nothing = 0,
    /// <summary>A change of position or scale of its object or an ancestor.</summary>
    Move = 1,
    /// <summary>A change of the colour or drawing order of a renderer on its object.</summary>
    Look = 2,
}

/// <summary>The steps of a component's life, in order; a component destroyed before it woke goes from Created to Destroyed.</summary>
public enum ComponentStage
{
    /// <summary>Added to its object, configured, not woken yet (its object is inactive, or a build is under way).</summary>
    Created,
    /// <summary>Awake has run; Start has not.</summary>
    Awake,
    /// <summary>Start has run; it takes part in the frame.</summary>
    Started,
    /// <summary>OnDestroy has run (when it had woken); the runtime forgets it at the end of the frame.</summary>
    Destroyed,
}

/// <summary>
/// Game logic attached to a scene object. The steps, in the order the runtime calls them:
/// <list type="number">
/// <item><see cref="Awake"/>: creation, once the object is first active. In a scene load or an instantiation
/// every new object is created (its configuration applied) before any of them wakes.</item>
/// <item><see cref="OnEnable"/>: after Awake and each time the component or its object becomes active.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the component is active, before any Update of that frame.</item>
/// <item><see cref="FixedUpdate"/>: every physics step, before Update.</item>
/// <item><see cref="Update"/>: every frame, ordered by <see cref="UpdateOrderAttribute"/> then creation; a component that
/// has put itself to <see cref="Sleep"/> is left out until something it named wakes it, and then runs from the next
/// place in the pass its order reaches (this frame's, when that is still ahead).</item>
/// <item><see cref="OnPause"/> and <see cref="OnFocus"/>: when the application is paused or resumed, or gains or loses focus.</item>
/// <item><see cref="OnDisable"/> and <see cref="OnDestroy"/>: when it is switched off or destroyed (at the end of a frame).</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public GameRuntime Runtime => SceneObject.Runtime;

    internal long Sequence;
    internal int Order;
    /// <summary>Whether OnEnable was the last of OnEnable and OnDisable called; it goes back and forth, so it is no stage.</summary>
    internal bool EnabledCalled;

    private ComponentStage _stage;

    /// <summary>Out of the update pass until woken; what wakes it, and the layers whose point-query answers it waits on.</summary>
    internal bool Sleeping;
    internal WakeOn SleepWakeOn;
    internal int SleepLayers;

    /// <summary>How far the component has come; it only ever moves forward.</summary>
    public ComponentStage Stage
    {
        get => _stage;
        internal set
        {
            _stage = value;
            SceneObject?.Runtime.TreeChanged();
        }
    }

    internal bool Awoken => _stage is ComponentStage.Awake or ComponentStage.Started;
    internal bool Started => _stage == ComponentStage.Started;
    internal bool Destroyed => _stage == ComponentStage.Destroyed;

    /// <summary>A switched-off component is not started, updated or drawn.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var owner = SceneObject;
            if (owner is not null)
            {
                owner.Runtime.StartsMayBeReady();
                owner.Runtime.TreeChanged();
            }
            if (Awoken && SceneObject.ActiveInHierarchy) Runtime.RefreshEnabled(this);
            if (Sleeping) Runtime.Wake(this);
        }
    }

    /// <summary>Whether the component sits out of the update pass (<see cref="Sleep"/>).</summary>
    public bool IsSleeping => Sleeping;

    /// <summary>
    /// Leaves the update pass until <see cref="Wake"/>, one of <paramref name="wakeOn"/>, a change of what a point
    /// query on <paramref name="watchedLayers"/> could answer (seen at the start of the next pass), or what always wakes
    /// (see <see cref="WakeOn"/>). For a component whose Update would do nothing until then; ignored before Start.
    /// </summary>
    protected void Sleep(WakeOn wakeOn = WakeOn.Nothing, int watchedLayers = 0) => Runtime.Sleep(this, wakeOn, watchedLayers);

    /// <summary>Puts a sleeping component back into the update pass.</summary>
    public void Wake()
    {
        if (Sleeping) Runtime.Wake(this);
    }

    public bool IsActiveAndEnabled
    {
        // Asked of every component in every loop of the frame.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _enabled && _stage != ComponentStage.Destroyed && SceneObject.ActiveInHierarchy;
    }

    /// <summary>As <see cref="IsActiveAndEnabled"/>, with the hierarchy version read once by the caller's loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsActiveAndEnabledAt(long hierarchyVersion) => _enabled && _stage != ComponentStage.Destroyed && SceneObject.ActiveInHierarchyAt(hierarchyVersion);

    public string Name => SceneObject.Name;
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string t) => SceneObject.Tag == t;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnFocus(bool focused) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The runtime calls the steps through these, so that subclasses in other assemblies override plain protected methods.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallOnPause(bool paused) => OnPause(paused);
    internal void CallOnFocus(bool focused) => OnFocus(focused);
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // Conveniences in the vocabulary the game components use.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => SceneObject.GetComponentInChildren<T>();
    public T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();
    public SceneObject Instantiate(Template template, Vector3 position) => Runtime.Instantiate(template, position);
    public SceneObject Instantiate(Template template, Vector3 position, Transform? parent) => Runtime.Instantiate(template, position, parent);
    public void Destroy(SceneObject obj, float delay = 0f) => Runtime.Destroy(obj, delay);
    public Routine StartRoutine(IEnumerator routine) => Runtime.StartRoutine(this, routine);
    public void StopAllRoutines() => Runtime.StopRoutines(this);
}
