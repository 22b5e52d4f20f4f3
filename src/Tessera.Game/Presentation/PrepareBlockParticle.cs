using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// A burst of a placed cell or a cleared tile whose particles fade from white to the cell's colour.
/// The component on the template's prototype makes the bursts; a finished burst goes back to it,
/// out of the scene, and plays again for the next call, so a busy board allocates nothing per burst.
/// </summary>
public sealed class PrepareBlockParticle : Component
{
    // Enough for every colour of the palette and a bomb; past it a gradient is made per burst.
    private const int GradientsKept = 32;

    public float endingTime = 1f;
    public float endingAlpha = 0.4f;
    public Color endingGradientColor = Color.White;
    /// <summary>The recipe this object was made from; copies are made from it.</summary>
    public Template? template;

    private readonly Stack<PrepareBlockParticle> _finished = new();
    private readonly Dictionary<(Color, float, float), Gradient> _gradients = new();
    private PrepareBlockParticle? _maker;
    private ParticleSystem? _system;
    private long _playOnFrame = -1;
    private float _doneAt = float.PositiveInfinity;

    /// <summary>A new burst at <paramref name="position"/>, fading towards <paramref name="color"/>.</summary>
    public void InstantiateParticle(Vector3 position, Color color)
    {
        if (template is null)
        {
            Runtime.Log.Error($"Particle '{Name}' has no template to copy.");
            return;
        }
        while (_finished.TryPop(out var again))
        {
            if (again.SceneObject.IsDestroyed) continue;
            again.Replay(position, color);
            return;
        }
        var copy = Runtime.Instantiate(template, position, null);
        if (copy.GetComponent<PrepareBlockParticle>() is { } burst)
        {
            burst.SetEndingGradientColor(color);
            burst._maker = this;
        }
    }

    public void SetEndingGradientColor(Color color) => endingGradientColor = color;

    protected override void Start()
    {
        _system = GetComponent<ParticleSystem>();
        if (_system is null) return;
        ApplyGradient(_system);
        if (_system.Loop) return;
        var life = _system.StartLifetime + _system.PlayTime;
        if (_maker is null) Destroy(SceneObject, life);
        else _doneAt = Runtime.Time.Now + life;
    }

    protected override void Update()
    {
        if (_system is null) return;
        if (_playOnFrame >= 0 && Runtime.Time.FrameCount >= _playOnFrame)
        {
            // As a fresh copy would: its start-up step the frame after the call, with the colour given.
            _playOnFrame = -1;
            ApplyGradient(_system);
            _system.Clear();
            _system.Play();
            _doneAt = Runtime.Time.Now + _system.StartLifetime;
        }
        else if (Runtime.Time.Now >= _doneAt)
        {
            _doneAt = float.PositiveInfinity;
            _system.Clear();
            SceneObject.SetActive(false);
            _maker?._finished.Push(this);
        }
    }

    private void Replay(Vector3 position, Color color)
    {
        Transform.Position = position;
        SetEndingGradientColor(color);
        _playOnFrame = Runtime.Time.FrameCount + 1;
        _doneAt = float.PositiveInfinity;
        SceneObject.SetActive(true);
    }

    private void ApplyGradient(ParticleSystem ps)
    {
        ps.UseColorOverLifetime = true;
        ps.ColorOverLifetime = (_maker ?? this).GradientFor(endingGradientColor, endingTime, endingAlpha);
    }

    // One gradient per colour of a look, made on its first burst.
    private Gradient GradientFor(Color color, float time, float alpha)
    {
        var key = (new Color(color.r, color.g, color.b), time, alpha);
        if (_gradients.TryGetValue(key, out var g)) return g;
        g = BuildGradient(color, time, alpha);
        if (_gradients.Count < GradientsKept) _gradients[key] = g;
        return g;
    }

    /// <summary>White and opaque at birth, the colour's r, g, b and <paramref name="alpha"/> from <paramref name="time"/> on.</summary>
    public static Gradient BuildGradient(Color color, float time, float alpha)
    {
        var end = Math.Clamp(time, 0f, 1f);
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(color.r, color.g, color.b), end)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(alpha, end)]);
        return g;
    }
}
