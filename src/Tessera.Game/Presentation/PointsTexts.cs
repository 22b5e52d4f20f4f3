using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>The floating points texts of one scene: finished ones wait here, out of the scene, to be shown again.</summary>
public sealed class PointsTexts
{
    private readonly Dictionary<Template, Stack<AddPointsDisplay>> _finished = new();

    /// <summary>A "+points" text from <paramref name="template"/> at <paramref name="position"/>.</summary>
    public void Show(GameRuntime runtime, Template template, Vector3 position, int points)
    {
        var number = points.ToString(CultureInfo.InvariantCulture);
        if (!_finished.TryGetValue(template, out var home)) _finished[template] = home = new Stack<AddPointsDisplay>();
        while (home.TryPop(out var again))
        {
            if (again.SceneObject.IsDestroyed) continue;
            again.Replay(position, number);
            return;
        }
        var copy = runtime.Instantiate(template, position);
        if (copy.GetComponent<AddPointsDisplay>() is not { } display) return;
        display.SetText(number);
        display.home = home;
    }
}
