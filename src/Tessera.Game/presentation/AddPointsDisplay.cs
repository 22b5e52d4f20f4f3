using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>The floating "+N" where points were earned: pushed up, or up and to the left, once; its animation removes it.</summary>
public sealed class AddPointsDisplay : Component
{
    public float force;
    public string numberText = "";
    public TextMesh? text;
    public Rigidbody2D? physicsBody;

    /// <summary>Called on a fresh copy, before its start-up.</summary>
    public void SetText(string number) => numberText = "+" + number;

    protected override void Start()
    {
        text = GetComponent<TextMesh>();
        physicsBody = GetComponent<Rigidbody2D>();
        // -1 or 0: never to the right, where the next piece comes from.
        var dx = Runtime.Random.Looks.Range(-1, 1);
        physicsBody?.AddForce(new Vector2(dx * force, force));
    }

    protected override void Update()
    {
        if (text is not null) text.Text = numberText;
    }

    /// <summary>The end of the floating animation.</summary>
    public void DestroyItself() => Destroy(SceneObject);
}
