using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;

namespace Tessera.Game.Board;

/// <summary>
/// One cell of a piece. Every frame it finds the tile under its centre; once the player lets go it
/// lands there, but only when every sibling is over a tile that is not filled, so a piece lands
/// whole or not at all. A cleared cell plays its destroy animation and removes itself.
/// </summary>
public sealed class Block : Component
{
    public static readonly string tileTag = "Tile";
    public static readonly string filledTile = "Filled Tile";
    public static readonly string destroyTrigger = "destroy";

    /// <summary>Drawing-order lift of a held piece's pictures, so it is drawn above everything.</summary>
    public const int heldSortingLift = 500;
    /// <summary>
    /// A held piece's pictures are drawn smaller and see-through, so the target shading under them
    /// shows and the piece in the hand never looks like a placed one.
    /// </summary>
    public const float heldAlpha = 0.7f;
    public const float heldPictureScale = 0.78f;

    public SceneObject? particleSystem;
    public int tileMask;
    /// <summary>Tiles found at the cell's centre by the last query: the first <see cref="nearestBlocksCount"/> entries.</summary>
    public readonly Collider2D?[] nearestBlocks = new Collider2D?[4];
    public int nearestBlocksCount;
    public Collider2D? nearestBlock;
    /// <summary>The sibling cells; empty for a lone cell; null once placed.</summary>
    public List<Block>? otherBlocks = new();
    private ClickManager? clickManager;
    private SetupStartingPointsBlocks? startingPointsSetup;
    public Vector3 lastPostion;
    public bool isLocked;
    public bool isAbleToPut;

    private Animator? _animator;
    private SpriteRenderer? _picture;
    private int _baseSortingOrder;
    // Whether the picture carries the held lift, so the order is written only when that changes.
    private bool _lifted;
    // The picture's alpha before the hold, given back when the piece is let go.
    private float _alphaBeforeHold = 1f;

    protected override void Start()
    {
        clickManager = FindObjectOfType<ClickManager>();
        startingPointsSetup = FindObjectOfType<SetupStartingPointsBlocks>();
        isLocked = false;
        isAbleToPut = true;
        Query();
        SetOtherBlocks();
        _animator = GetComponent<Animator>();
        _picture = GetComponentInChildren<SpriteRenderer>();
        _baseSortingOrder = _picture?.SortingOrder ?? 0;
    }

    protected override void Update()
    {
        ApplyHeldLook();
        FindNearestTile();
        if (isLocked) Transform.Position = lastPostion;
    }

    public Collider2D? GetNearestBlock() => nearestBlock;

    public bool IsNearestBlocksEmpty() => nearestBlocksCount == 0;

    /// <summary>Starts the destroy animation, which ends by removing the cell.</summary>
    public void DestroyBlock()
    {
        if (_animator is null) { DestroyItself(); return; }
        // The placement pop switches the animator off at its end; switching it on again lets the trigger play.
        if (!_animator.Enabled) _animator.Enabled = true;
        _animator.SetTrigger(destroyTrigger);
    }

    /// <summary>End of the destroy animation.</summary>
    internal void DestroyItself() => Runtime.Destroy(SceneObject);

    /// <summary>End of the placement animation.</summary>
    internal void TurnOffAnimator()
    {
        if (_animator is not null) _animator.Enabled = false;
        ChangeTransparency();
    }

    private void ChangeTransparency() => startingPointsSetup?.CheckIfSetupFitsAndDisplayBlocks();

    private void SetOtherBlocks()
    {
        if (Transform.Parent is not { } parent || otherBlocks is null) return;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child == Transform) continue;
            if (child.Owner.GetComponent<Block>() is { } sibling) otherBlocks.Add(sibling);
        }
    }

    private void Query()
    {
        var p = Transform.Position;
        var previous = nearestBlocksCount;
        nearestBlocksCount = Runtime.Physics.OverlapPointNonAlloc(new Vector2(p.X, p.Y), nearestBlocks!, tileMask);
        for (var i = nearestBlocksCount; i < previous; i++) nearestBlocks[i] = null;
    }

    private void FindNearestTile()
    {
        Query();
        if (nearestBlocksCount == 0)
        {
            isAbleToPut = false;
            return;
        }
        nearestBlock = nearestBlocks[0];
        CheckIsAbleToPutSetupOnBoard(nearestBlock!);
        var held = clickManager is { isHold: true };
        if (nearestBlock!.CompareTag(tileTag) && !held && AreOtherAbleToPut()) PutBlock();
    }

    private void CheckIsAbleToPutSetupOnBoard(Collider2D tile) => isAbleToPut = !tile.CompareTag(filledTile);

    private bool AreOtherAbleToPut()
    {
        if (otherBlocks is null) return false;
        for (var i = 0; i < otherBlocks.Count; i++)
        {
            var other = otherBlocks[i];
            // Landed in this frame, before this cell: the piece is going down whole.
            if (other.isLocked) continue;
            if (!other.isAbleToPut) return false;
            // A sibling's flag may be a frame old: a bomb that landed since on its tile must stop the
            // whole piece, or the cells judged before it would land and leave the rest behind.
            if (other.nearestBlock is { } tile && tile.CompareTag(filledTile)) return false;
        }
        return true;
    }

    private void PutBlock()
    {
        var tile = nearestBlock!.SceneObject;
        lastPostion = tile.Transform.Position;
        isLocked = true;
        tile.Tag = filledTile;
        Transform.SetParent(tile.Transform, true);
        // The occupant is the tile's first child; a cell still fading out from an earlier clear must not shadow it.
        Transform.SetSiblingIndex(0);
        TurnOnAnimator();
        if (GetComponentInChildren<SpriteRenderer>() is { } sprite) sprite.SortingOrder -= 1;
        var release = Transform.Position;
        var tint = Transform.ChildCount > 0 && Transform.GetChild(0).Owner.GetComponent<SpriteRenderer>() is { } picture ? picture.Color : Color.White;
        particleSystem?.GetComponent<PrepareBlockParticle>()?.InstantiateParticle(release, tint);
        otherBlocks = null;
    }

    private void TurnOnAnimator()
    {
        if (_animator is not null) _animator.Enabled = true;
    }

    // Held pieces are drawn above everything else; a cell in a piece follows its piece's hold.
    private void ApplyHeldLook()
    {
        if (isLocked || _picture is null || clickManager is null) return;
        // Nothing held: no pick to resolve, only the lift of a cell that was held to take back.
        if (!clickManager.isHold)
        {
            if (_lifted) Lift(false);
            return;
        }
        var held = Transform.Parent is { } parent && clickManager.HeldObject == parent.Owner;
        if (held != _lifted) Lift(held);
    }

    private void Lift(bool held)
    {
        _lifted = held;
        var picture = _picture!;
        picture.SortingOrder = held ? _baseSortingOrder + heldSortingLift : _baseSortingOrder;
        if (held) _alphaBeforeHold = picture.Color.a;
        picture.Color = picture.Color.WithAlpha(held ? Math.Min(_alphaBeforeHold, heldAlpha) : _alphaBeforeHold);
        var size = held ? heldPictureScale : 1f;
        picture.Transform.LocalScale = new Vector3(size, size, picture.Transform.LocalScale.Z);
    }
}
