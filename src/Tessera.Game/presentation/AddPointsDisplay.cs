using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>The floating "+points" text: pushed up (or up and left) once, removed by its animation.</summary>
public sealed class AddPointsDisplay : Component
{
    public float force = 100f;
    public string numberText = "";
    private TextMesh? text;
    private Rigidbody2D? physicsBody;

    public void SetText(string number) => numberText = "+" + number;

    protected override void Start()
    {
        text = GetComponent<TextMesh>();
        physicsBody = GetComponent<Rigidbody2D>();
        var dx = Runtime.Random.Range(-1, 1);
        physicsBody?.AddForce(new Vector2(dx * force, force));
    }

    protected override void Update()
    {
        if (text is not null) text.Text = numberText;
    }

    /// <summary>End of the text's animation.</summary>
    public void DestroyItself() => Runtime.Destroy(SceneObject);
}
