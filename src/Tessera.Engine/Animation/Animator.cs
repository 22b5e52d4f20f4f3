using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessera.Engine;

/// <summary>What an animation track drives.</summary>
public enum AnimatedProperty
{
    /// <summary>Uniform local scale of the animated object.</summary>
    Scale,
    ScaleX,
    ScaleY,
    /// <summary>Local position, relative to where the object was when the state began.</summary>
    OffsetX,
    OffsetY,
    /// <summary>Alpha of every sprite, world text and UI graphic under the object (multiplied onto their colour's alpha at the state's start).</summary>
    Alpha,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>A property's values over time, linear between keys and held outside them.</summary>
public sealed class AnimationTrack(AnimatedProperty property, params Keyframe[] keys)
{
    public AnimatedProperty Property { get; } = property;
    public Keyframe[] Keys { get; } = keys;

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        for (var i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                var span = k[i].Time - k[i - 1].Time;
                var u = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * u;
            }
        }
        return k[^1].Value;
    }
}

/// <summary>A call made when the state's time passes <see cref="Time"/>; it gets the animated object.</summary>
public sealed record AnimationEvent(float Time, Action<SceneObject> Call);

/// <summary>One state: tracks over <see cref="Duration"/> seconds, events, and where it goes when it ends.</summary>
public sealed class AnimationState(string name, float duration)
{
    public string Name { get; } = name;
    public float Duration { get; } = duration;
    public bool Loop { get; init; }
    public List<AnimationTrack> Tracks { get; init; } = new();
    public List<AnimationEvent> Events { get; init; } = new();
    /// <summary>State entered when this one ends; none keeps the last pose.</summary>
    public string? Next { get; init; }
}

public sealed record AnimationTransition(string? From, string Trigger, string To);

/// <summary>States and the triggers that move between them; shared by every animator that uses it.</summary>
public sealed class AnimatorController(string defaultState)
{
    public string DefaultState { get; } = defaultState;
    public Dictionary<string, AnimationState> States { get; } = new();
    /// <summary>Checked in order; a null <see cref="AnimationTransition.From"/> means from any state.</summary>
    public List<AnimationTransition> Transitions { get; } = new();

    public AnimatorController Add(AnimationState state)
    {
        States[state.Name] = state;
        return this;
    }

    public AnimatorController On(string trigger, string to, string? from = null)
    {
        Transitions.Add(new AnimationTransition(from, trigger, to));
        return this;
    }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object after the frame's updates. Switching it
/// on starts the default state again.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> _triggers = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<UiGraphic> _graphics = new();
    private float[] _baseAlphas = Array.Empty<float>();
    private Vector3 _baseScale = Vector3.One;
    private Vector3 _basePosition;
    private AnimationState? _state;
    private float _stateTime;
    private bool _needsEnter = true;

    public AnimatorController? Controller { get; set; }
    public string CurrentStateName => _state?.Name ?? "";
    public float CurrentStateTime => _stateTime;
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the first layer is in the named state.</summary>
    public bool IsInState(string name) => _state?.Name == name;

    public void SetTrigger(string trigger) => _triggers.Add(trigger);
    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);
    public bool HasTrigger(string trigger) => _triggers.Contains(trigger);

    protected override void OnEnable() => _needsEnter = true;

    internal static void TickAll(GameRuntime runtime, float dt)
    {
        var all = runtime.ListOf<Animator>();
        for (var i = 0; i < all.Count; i++)
        {
            var a = Unsafe.As<Animator>(all[i]); // the list of the type holds nothing else
            if (a.Started && a.IsActiveAndEnabled) a.Tick(dt);
        }
    }

    private void Tick(float dt)
    {
        if (Controller is null) return;
        if (_needsEnter)
        {
            _needsEnter = false;
            _baseScale = Transform.LocalScale;
            _basePosition = Transform.LocalPosition;
            CaptureAlphas();
            Enter(Controller.DefaultState);
            Apply();
        }
        if (_triggers.Count > 0)
        {
            foreach (var t in Controller.Transitions)
            {
                if (!_triggers.Contains(t.Trigger) || (t.From is not null && t.From != _state?.Name)) continue;
                _triggers.Remove(t.Trigger);
                Enter(t.To);
                break;
            }
        }
        var state = _state;
        if (state is null) return;

        var before = _stateTime;
        _stateTime += dt * Speed;
        var end = state.Duration;
        var crossed = Math.Min(_stateTime, end);
        // Events between the previous time and now, each once per pass.
        foreach (var e in state.Events)
        {
            if (e.Time > before && e.Time <= crossed || (before == 0 && e.Time == 0))
            {
                try { e.Call(SceneObject); }
                catch (Exception ex) when (!Runtime.RethrowComponentErrors) { Runtime.Log.Error($"Animation event on '{Name}' failed: {ex}"); }
                if (_state != state || !IsActiveAndEnabled || SceneObject.IsDestroyed) return;
            }
        }
        if (_stateTime >= end)
        {
            if (state.Loop) _stateTime = end > 0 ? _stateTime % end : 0;
            else if (state.Next is not null) { Enter(state.Next); }
            else _stateTime = end;
        }
        Apply();
    }

    private void Enter(string name)
    {
        if (Controller is null || !Controller.States.TryGetValue(name, out var st))
        {
            Runtime.Log.Warning($"Animator on '{Name}' has no state '{name}'.");
            return;
        }
        _state = st;
        _stateTime = 0;
    }

    // Alpha tracks scale the colours the object had when the animator was switched on.
    private void CaptureAlphas()
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(_renderers);
        _graphics.Clear();
        SceneObject.GetComponentsInChildren(_graphics);
        if (_baseAlphas.Length < _renderers.Count + _graphics.Count) _baseAlphas = new float[_renderers.Count + _graphics.Count];
        for (var i = 0; i < _renderers.Count; i++) _baseAlphas[i] = _renderers[i].Color.a;
        for (var i = 0; i < _graphics.Count; i++) _baseAlphas[_renderers.Count + i] = _graphics[i].Color.a;
    }

    private void Apply()
    {
        if (_state is null) return;
        var t = Math.Min(_stateTime, _state.Duration);
        foreach (var track in _state.Tracks)
        {
            var v = track.Evaluate(t);
            switch (track.Property)
            {
                case AnimatedProperty.Scale: Transform.LocalScale = new Vector3(_baseScale.X * v, _baseScale.Y * v, 1); break;
                case AnimatedProperty.ScaleX: Transform.LocalScale = Transform.LocalScale with { X = _baseScale.X * v }; break;
                case AnimatedProperty.ScaleY: Transform.LocalScale = Transform.LocalScale with { Y = _baseScale.Y * v }; break;
                case AnimatedProperty.OffsetX: Transform.LocalPosition = Transform.LocalPosition with { X = _basePosition.X + v }; break;
                case AnimatedProperty.OffsetY: Transform.LocalPosition = Transform.LocalPosition with { Y = _basePosition.Y + v }; break;
                case AnimatedProperty.Alpha:
                    for (var i = 0; i < _renderers.Count; i++) _renderers[i].Color = _renderers[i].Color.WithAlpha(_baseAlphas[i] * v);
                    for (var i = 0; i < _graphics.Count; i++) _graphics[i].Color = _graphics[i].Color.WithAlpha(_baseAlphas[_renderers.Count + i] * v);
                    break;
            }
        }
    }
}
