using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// A particle burst that fades from white to a cell's colour. The component on the prototype makes
/// copies; each copy sets its gradient at start-up and removes itself when its particles are gone.
/// </summary>
public sealed class PrepareBlockParticle : Component
{
    public float endingTime = 1f;
    public float endingAlpha = 0.4f;
    public Color endingGradientColor = Color.White;
    /// <summary>The recipe of this effect object, from which copies are made.</summary>
    public Template? effectTemplate;

    public SceneObject? InstantiateParticle(Vector3 position, Color color)
    {
        if (effectTemplate is null) return null;
        var copy = Runtime.Instantiate(effectTemplate, position);
        if (copy.GetComponent<PrepareBlockParticle>() is { } effect) effect.endingGradientColor = color;
        return copy;
    }

    public void SetEndingGradientColor(Color color) => endingGradientColor = color;

    protected override void Start()
    {
        if (GetComponent<ParticleSystem>() is not { } ps) return;
        ps.UseColorOverLifetime = true;
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(endingGradientColor.WithAlpha(1f), endingTime)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(endingAlpha, endingTime)]);
        ps.ColorOverLifetime = gradient;
        if (!ps.Loop) Runtime.Destroy(SceneObject, ps.StartLifetime + ps.PlayTime);
    }
}
