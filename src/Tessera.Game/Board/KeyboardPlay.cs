using Tessera.Engine;
using Tessera.Game.Rules;

namespace Tessera.Game.Board;

/// <summary>
/// Play without a pointer: 1, 2 and 3 take the piece waiting at that starting point into the hand
/// (a dimmed one too), the arrows move it over the board one tile at a time, Enter or Space lets go
/// of it, and Escape puts it back. Letting go is the drop of <see cref="ClickManager"/>, so the piece
/// lands whole or springs back exactly as it does for the mouse.
/// </summary>
/// <remarks>Runs right after the click manager and before the cells, which land in the frame of the drop.</remarks>
[UpdateOrder(-99)]
public sealed class KeyboardPlay : Component
{
    private static readonly Key[] PickKeys = [Key.Digit1, Key.Digit2, Key.Digit3];

    private ClickManager? click;
    private SetupStartingPointsBlocks? dealer;
    private GameLogic? logic;
    private BlockSetup? held;
    private bool dropPending;
    // Presses that came after a drop in the same frame, played in the next.
    private readonly List<Key> carried = [];
    private readonly List<Key> queue = [];

    /// <summary>The tile under the held piece's origin cell, [column, row] from the bottom left.</summary>
    public Point Cursor { get; private set; }
    /// <summary>The piece held by the keyboard, or null.</summary>
    public BlockSetup? Held => held;

    protected override void Start()
    {
        click = FindObjectOfType<ClickManager>();
        dealer = FindObjectOfType<SetupStartingPointsBlocks>();
        logic = FindObjectOfType<GameLogic>();
    }

    protected override void OnDisable()
    {
        carried.Clear();
        Forget();
    }

    protected override void Update()
    {
        if (click is null || dealer is null || logic is null) return;
        var ui = Runtime.Ui;
        // The click manager already let go of the piece when a panel opened; it goes back home.
        if (ui.TopPanel is not null)
        {
            carried.Clear();
            if (held is not null) PutBack();
            return;
        }
        // Placed, or taken over by the pointer.
        if (held is not null && (held.SceneObject.IsDestroyed || !click.isHold || click.HeldObject != held.SceneObject)) Forget();

        // Every press counts, in the order it came: a slow frame may gather several, even the presses
        // of more than one turn. Those after a drop wait for the next frame, which sees the piece landed.
        queue.Clear();
        queue.AddRange(carried);
        var fromThisFrame = carried.Count;
        carried.Clear();
        var keys = Runtime.Input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
            if (IsPlayKey(keys[i]) && ui.IsKeyFree(keys[i])) queue.Add(keys[i]);

        // A drop waits one frame after a move, so every cell has judged its new tile before any lands.
        var next = 0;
        var dropped = false;
        if (dropPending && held is not null)
        {
            Drop();
            dropped = true;
        }
        dropPending = false;

        var moved = false;
        for (; next < queue.Count && !dropped; next++)
        {
            var key = queue[next];
            var fresh = next >= fromThisFrame;
            var pick = Array.IndexOf(PickKeys, key);
            if (pick >= 0)
            {
                // A point whose piece is gone ignores its key.
                if (PieceAt(pick) is not { } piece) continue;
                if (fresh) ui.UseKey(key);
                moved |= Take(piece);
                continue;
            }
            // With nothing in the hand the key is someone else's: a focused button's, the pause's.
            if (held is null) continue;
            if (fresh) ui.UseKey(key);
            var d = key switch
            {
                Key.Left => new Point(-1, 0),
                Key.Right => new Point(1, 0),
                Key.Up => new Point(0, 1),
                Key.Down => new Point(0, -1),
                _ => new Point(0, 0),
            };
            if (d.x != 0 || d.y != 0)
            {
                MoveTo(new Point(Cursor.x + d.x, Cursor.y + d.y));
                moved = true;
            }
            else if (key == Key.Escape) PutBack();
            else if (moved) dropPending = true;
            else
            {
                Drop();
                dropped = true;
            }
            if (dropPending) dropped = true;
        }

        // Carried to the next frame, all but Escape: with the piece down it is the pause's, this frame.
        for (; next < queue.Count; next++)
        {
            var key = queue[next];
            if (key == Key.Escape) continue;
            if (next >= fromThisFrame) ui.UseKey(key);
            carried.Add(key);
        }
    }

    private static bool IsPlayKey(Key key) =>
        key is Key.Digit1 or Key.Digit2 or Key.Digit3 or Key.Left or Key.Right or Key.Up or Key.Down or Key.Enter or Key.Space or Key.Escape;

    /// <summary>The waiting piece at the starting point of that number, counted from the left.</summary>
    private BlockSetup? PieceAt(int index)
    {
        var points = dealer!.startingPoints;
        if (index >= points.Count) return null;
        var point = points[index].Owner;
        var pool = dealer.availableBlockSetups;
        for (var i = 0; i < pool.Count; i++)
            if (SceneObject.Alive(pool[i]) && pool[i].GetComponent<BlockSetup>() is { } setup && setup.startingPoint == point) return setup;
        return null;
    }

    private bool Take(BlockSetup piece)
    {
        if (piece == held) return false;
        if (held is not null) PutBack();
        if (!click!.Pick(piece)) return false;
        held = piece;
        Runtime.Ui.KeyboardOwner = this;
        // Enter now drops the piece, not a button focused earlier.
        Runtime.Ui.Focused = null;
        MoveTo(FirstFit(piece));
        return true;
    }

    // Top row first, then left to right: where a player reading the board would look first.
    private Point FirstFit(BlockSetup piece)
    {
        var n = logic!.gridSize;
        for (var y = n - 1; y >= 0; y--)
            for (var x = 0; x < n; x++)
                if (logic.gameBoardTiles[x, y].CompareTag(GameLogic.tileTag) && piece.CheckSetupLayoutInPoint(new Point(x, y))) return new Point(x, y);
        return new Point((n - 1) / 2, n / 2);
    }

    // The whole piece stays over the board, so the target shading always has a place to show.
    private void MoveTo(Point p)
    {
        var piece = held!;
        var n = logic!.gridSize;
        int minX = 0, maxX = 0, minY = 0, maxY = 0;
        var model = piece.Model;
        for (var i = 0; i < model.Count; i++)
        {
            minX = Math.Min(minX, model[i].x);
            maxX = Math.Max(maxX, model[i].x);
            minY = Math.Min(minY, model[i].y);
            maxY = Math.Max(maxY, model[i].y);
        }
        var x = Math.Clamp(p.x, -minX, Math.Max(-minX, n - 1 - maxX));
        var y = Math.Clamp(p.y, -minY, Math.Max(-minY, n - 1 - maxY));
        Cursor = new Point(x, y);
        var tile = logic.gameBoardTiles[x, y].Transform.Position;
        var t = piece.Transform;
        t.Position = new System.Numerics.Vector3(tile.X, tile.Y, t.Position.Z);
    }

    private void Drop()
    {
        dropPending = false;
        click!.Release();
        Forget();
    }

    // Off the board no cell finds a tile, so letting go there springs the piece back to its point.
    private void PutBack()
    {
        var piece = held!;
        if (!piece.SceneObject.IsDestroyed && piece.startingPoint is not null)
        {
            var p = piece.HomePosition;
            piece.Transform.Position = new System.Numerics.Vector3(p.X, p.Y, piece.Transform.Position.Z);
        }
        if (click is not null && click.HeldObject == piece.SceneObject) click.Release();
        Forget();
    }

    private void Forget()
    {
        held = null;
        dropPending = false;
        if (Runtime.Ui.KeyboardOwner == this) Runtime.Ui.KeyboardOwner = null;
    }
}
