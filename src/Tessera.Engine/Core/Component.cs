using System.Collections;
using System.Numerics;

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
/// <item><see cref="Update"/>: every frame, ordered by <see cref="UpdateOrderAttribute"/> then creation.</item>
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

    /// <summary>How far the component has come; it only ever moves forward.</summary>
    public ComponentStage Stage { get => _stage; internal set => _stage = value; }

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
            if (Awoken && SceneObject.ActiveInHierarchy) Runtime.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _stage != ComponentStage.Destroyed && SceneObject.ActiveInHierarchy;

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
