using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// The floating "+N" where points were earned: pushed up, or up and to the left, once; its animation
/// removes it. It is held inside the camera's view, so a clear at the board's edge or top still shows
/// its whole number.
/// </summary>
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
        if (text is null) return;
        text.Text = numberText;
        KeepInView(text);
    }

    // Text extents from the line height: digits and "+" are about 0.62 of it wide.
    private void KeepInView(TextMesh shown)
    {
        if (Runtime.MainCamera is not { } camera) return;
        var screen = Runtime.Screen;
        var halfHeight = camera.EffectiveHalfHeight;
        var halfWidth = screen.Height > 0 ? halfHeight * screen.Width / screen.Height : halfHeight;
        var scale = MathF.Abs(Transform.LossyScale.Y);
        var textHalfHeight = shown.CharacterSize * scale / 2f;
        var textHalfWidth = Math.Min(halfWidth, numberText.Length * shown.CharacterSize * scale * 0.31f);
        var c = camera.Transform.Position;
        var p = Transform.Position;
        var x = Math.Clamp(p.X, c.X - halfWidth + textHalfWidth, c.X + halfWidth - textHalfWidth);
        var y = Math.Clamp(p.Y, c.Y - halfHeight + textHalfHeight, c.Y + halfHeight - textHalfHeight);
        if (x == p.X && y == p.Y) return;
        Transform.Position = new Vector3(x, y, p.Z);
        // Stopped at the edge, so it does not press on past it.
        if (physicsBody is not null) physicsBody.Velocity = Vector2.Zero;
    }

    /// <summary>The end of the floating animation.</summary>
    public void DestroyItself() => Destroy(SceneObject);
}
