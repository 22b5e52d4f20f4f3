using System.Globalization;
using System.Numerics;

namespace Tessera.Engine;

/// <summary>Lays its children out top to bottom, one every <see cref="spacing"/> reference pixels, in sibling order.</summary>
public sealed class UiVerticalStack : Component
{
    public float spacing = 30f;

    protected override void Update()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).Owner.GetComponent<UiRect>() is not { } rect) continue;
            rect.Anchor = new Vector2(0.5f, 0f);
            rect.Pivot = new Vector2(0.5f, 0f);
            rect.Position = new Vector2(0f, i * spacing);
        }
    }
}
