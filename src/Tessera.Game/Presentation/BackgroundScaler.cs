/*
 * Start takes the picture's proportions from body's sprite, then Fit scales that sprite and moves
 * this component's own transform to match.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// Widens the background on screens wider than its picture, keeping its lower edge on the view's
/// lower edge; fitted once at start-up.
/// </summary>
public sealed class BackgroundScaler : Component
{
    public SceneObject? body;
    public float defaultRatio;
    public SpriteRenderer? sprite;

    protected override void Start()
    {
        sprite = body?.GetComponent<SpriteRenderer>();
        if (sprite?.Sprite is not { } picture)
        {
            Runtime.Log.Error($"Background scaler '{Name}' has no background picture.");
            return;
        }
        sprite.Transform.LocalScale = Vector3.One;
        // Height over width, the inverse of the screen ratio Fit multiplies it by.
        defaultRatio = (float)picture.Height / picture.Width;
        Fit();
    }

    public void Fit()
    {
        var camera = Runtime.MainCamera;
        if (sprite is null || camera is null) return;
        var w = (float)Runtime.Screen.Width;
        var h = (float)Runtime.Screen.Height;
        if (w <= 0 || h <= 0) return;
        // Screen aspect over picture aspect: 1920 by 1080 with a 4:3 picture gives 1.78 * 0.75 =
        // 1.33; results below 1 keep scale 1.
        var a = 1f / (h / w) * defaultRatio;
        var s = a > 1f ? a : 1f;
        sprite.Transform.LocalScale = new Vector3(s, s, 1f);
        var halfHeight = camera.OrthographicSize;
        var scale = sprite.Transform.LocalScale.Y;
        // Raises by the half height gained: scale 1.2 with half height 5 gives 1.
        Transform.Position = new Vector3(0f, scale * halfHeight - halfHeight, 0f);
    }
}
