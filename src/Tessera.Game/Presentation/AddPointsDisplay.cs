using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// The floating "+N" where points were earned: pushed up, or up and to the left, once; its animation
/// removes it. It is held inside the camera's view, so a clear at the board's edge or top still shows
/// its whole number, and below the line under the score, so it never covers the score or the Survival
/// line. A text shown through <see cref="PointsTexts"/> goes back to it at its end and
/// is shown again for the next points, so a clear makes no new objects.
/// </summary>
public sealed class AddPointsDisplay : Component
{
    public float force;
    public string numberText = "";
    public TextMesh? text;
    public Rigidbody2D? physicsBody;

    /// <summary>Where the text goes at its end instead of being removed; null for a copy of its own.</summary>
    internal Stack<AddPointsDisplay>? home;
    private Animator? _animator;
    private Color _startColor;
    private Vector3 _startScale;
    private long _replayOnFrame = -1;
    // The lowest of the texts at the top (the mode line under the score); null in a scene without one.
    private UiRect? _ceiling;

    /// <summary>Called on a fresh copy, before its start-up.</summary>
    public void SetText(string number) => numberText = "+" + number;

    protected override void Start()
    {
        text = GetComponent<TextMesh>();
        physicsBody = GetComponent<Rigidbody2D>();
        _animator = GetComponent<Animator>();
        _startColor = text?.Color ?? Color.White;
        _startScale = Transform.LocalScale;
        _ceiling = FindObjectOfType<ModeLine>()?.GetComponent<UiRect>();
        Push();
    }

    // -1 or 0: never to the right, where the next piece comes from.
    private void Push()
    {
        var dx = Runtime.Random.Looks.Range(-1, 1);
        physicsBody?.AddForce(new Vector2(dx * force, force));
    }

    /// <summary>
    /// Shows a finished text again as a fresh copy would be: as made, pushed and animated from the
    /// start in the next frame, where a copy would have its start-up.
    /// </summary>
    internal void Replay(Vector3 position, string number)
    {
        Transform.LocalScale = _startScale;
        Transform.Position = position;
        if (text is not null) text.Color = _startColor;
        if (physicsBody is not null) physicsBody.Velocity = Vector2.Zero;
        if (_animator is not null) _animator.Enabled = false;
        _replayOnFrame = Runtime.Time.FrameCount + 1;
        SetText(number);
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        // Where a fresh copy would have had its start-up.
        if (_replayOnFrame >= 0 && Runtime.Time.FrameCount >= _replayOnFrame)
        {
            _replayOnFrame = -1;
            if (_animator is not null) _animator.Enabled = true;
            Push();
        }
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
        var top = c.Y + halfHeight;
        if (_ceiling is { Stage: not ComponentStage.Destroyed } line)
        {
            var r = line.ScreenRect;
            top = Math.Min(top, camera.ScreenToWorldPoint(new Vector3(0f, r.Y + r.Height, 0f)).Y);
        }
        var y = Math.Max(Math.Min(p.Y, top - textHalfHeight), c.Y - halfHeight + textHalfHeight);
        if (x == p.X && y == p.Y) return;
        Transform.Position = new Vector3(x, y, p.Z);
        // Stopped at the edge, so it does not press on past it.
        if (physicsBody is not null) physicsBody.Velocity = Vector2.Zero;
    }

    /// <summary>The end of the floating animation.</summary>
    public void DestroyItself()
    {
        if (home is null)
        {
            Destroy(SceneObject);
            return;
        }
        SceneObject.SetActive(false);
        home.Push(this);
    }
}
