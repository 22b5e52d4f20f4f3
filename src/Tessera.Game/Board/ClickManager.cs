using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation;

namespace Tessera.Game.Board;

/// <summary>
/// Turns the finger (phones) or the mouse (everywhere else) into picking, moving and releasing a
/// piece. Runs before every cell in the frame, so a release reaches all cells of a piece together.
/// </summary>
[UpdateOrder(-100)]
public sealed class ClickManager : Component
{
    /// <summary>Layers whose objects can be picked: the block layer.</summary>
    public int blockLayer;
    /// <summary>Distance from finger position to block position (Y axis).</summary>
    public float touchDistance = 2f;
    public RaycastHit2D hit;
    public Vector3 pos;
    public bool isHold;
    private SoundManager? audio;
    private Camera? _camera;

    /// <summary>The object a piece pick resolved to while it is held, else null.</summary>
    public SceneObject? HeldObject => isHold && HitCollider() is { } c ? c.AttachedBody?.SceneObject ?? c.SceneObject : null;

    protected override void Start()
    {
        audio = FindObjectOfType<SoundManager>();
        isHold = false;
    }

    protected override void Update()
    {
        // An open panel (pause, end of game) holds the input: a piece in the hand goes back.
        if (Runtime.Ui.TopPanel is not null)
        {
            isHold = false;
            return;
        }
        if (Runtime.Input.IsPhone) TouchStep();
        else MouseStep();
    }

    private void TouchStep()
    {
        var input = Runtime.Input;
        if (input.TouchCount != 1) return;
        var touch = input.GetTouch(0);
        var world = ToWorld(touch.Position);
        pos = new Vector3(world, 0);
        var target = new Vector3(world.X, world.Y + touchDistance, 0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                CheckTouch(pos);
                break;
            case TouchPhase.Moved:
                if (HitCollider() is { IsTrigger: false }) hit.SceneObject!.Transform.Position = target;
                break;
            case TouchPhase.Ended:
                isHold = false;
                break;
        }
    }

    private void MouseStep()
    {
        var input = Runtime.Input;
        var world = ToWorld(input.MousePosition);
        pos = new Vector3(world, 0);
        var target = new Vector3(world.X, world.Y + touchDistance, 0);
        if (input.GetMouseButtonDown(0)) CheckTouch(pos);
        if (input.GetMouseButton(0) && isHold && HitCollider() is { IsTrigger: false })
            hit.SceneObject!.Transform.Position = target;
        if (input.GetMouseButtonUp(0)) isHold = false;
    }

    // The argument is not used: the pick reads the pointer itself, as the platform reports it.
    private void CheckTouch(Vector3 _)
    {
        var world = ToWorld(Runtime.Input.MousePosition);
        hit = Runtime.Physics.Raycast(world, Vector2.Zero);
        if (HitCollider() is { } collider && IsInLayerMask(collider.SceneObject, blockLayer))
        {
            audio?.PlayClickButton();
            var t = hit.SceneObject!.Transform;
            t.LocalScale = new Vector3(1f, 1f, t.LocalScale.Z);
            isHold = true;
        }
    }

    /// <summary>
    /// Takes a waiting piece into the hand as a pick by the pointer would (full size, the pick sound),
    /// for play without a pointer; letting go is <see cref="Release"/>, and the landing is the drop's own.
    /// </summary>
    public bool Pick(BlockSetup piece)
    {
        if (piece.GetComponent<BoxCollider2D>() is not { Enabled: true } collider) return false;
        hit = new RaycastHit2D(collider, new Vector2(piece.Transform.Position.X, piece.Transform.Position.Y));
        audio?.PlayClickButton();
        var t = piece.Transform;
        t.LocalScale = new Vector3(1f, 1f, t.LocalScale.Z);
        isHold = true;
        return true;
    }

    /// <summary>Lets go of the held piece: its cells land where they are, or it springs back.</summary>
    public void Release() => isHold = false;

    private static bool IsInLayerMask(SceneObject obj, int layerMask) => (layerMask & (1 << obj.Layer)) > 0;

    // A collider whose object is gone (a placed piece) counts as no collider.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private Collider2D? HitCollider() => hit.Collider is { } c && !c.SceneObject.IsDestroyed ? c : null;

    private Vector2 ToWorld(Vector2 screen)
    {
        if (_camera is null || _camera.SceneObject.IsDestroyed) _camera = Runtime.MainCamera;
        if (_camera is null) return screen;
        var w = _camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }
}
