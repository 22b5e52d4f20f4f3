using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>A burst of a placed cell or a cleared tile whose particles fade from white to the cell's colour.</summary>
public sealed class PrepareBlockParticle : Component
{
    public float endingTime = 1f;
    public float endingAlpha = 0.4f;
    public Color endingGradientColor = Color.White;
    /// <summary>The recipe this object was made from; copies are made from it.</summary>
    public Template? template;

    /// <summary>A new burst at <paramref name="position"/>, fading towards <paramref name="color"/>.</summary>
    public void InstantiateParticle(Vector3 position, Color color)
    {
        if (template is null)
        {
            Runtime.Log.Error($"Particle '{Name}' has no template to copy.");
            return;
        }
        var copy = Runtime.Instantiate(template, position, null);
        copy.GetComponent<PrepareBlockParticle>()?.SetEndingGradientColor(color);
    }

    public void SetEndingGradientColor(Color color) => endingGradientColor = color;

    protected override void Start()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps is null) return;
        ps.UseColorOverLifetime = true;
        ps.ColorOverLifetime = BuildGradient(endingGradientColor, endingTime, endingAlpha);
        if (!ps.Loop) Destroy(SceneObject, ps.StartLifetime + ps.PlayTime);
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
