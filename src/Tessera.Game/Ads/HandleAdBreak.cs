using Tessera.Engine;

namespace Tessera.Game.Ads;

/// <summary>The ad-break panel's own step: the end of its outro hides it again.</summary>
public sealed class HandleAdBreak : Component
{
    public static readonly string outroTrigger = "isOutro";
    public static readonly string introAnimation = "Intro";

    private readonly List<UiGraphic> graphics = new();
    private float[] alphas = [];

    // The outro fades the panel out; the next break must start from the panel's own colours.
    protected override void Awake()
    {
        SceneObject.GetComponentsInChildren(graphics, includeInactive: true);
        alphas = graphics.Select(static g => g.Color.a).ToArray();
    }

    /// <summary>Called by the end of the panel's outro animation.</summary>
    public void DisablePanel()
    {
        for (var i = 0; i < graphics.Count; i++) graphics[i].Color = graphics[i].Color.WithAlpha(alphas[i]);
        SceneObject.SetActive(false);
    }
}
