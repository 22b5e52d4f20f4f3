using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Board;

/// <summary>
/// The square board of tiles. Built once when the scene is created, so every start-up step finds
/// it whole; every frame it puts last frame's target tiles back to their plain look before the
/// pieces shade this frame's targets.
/// </summary>
[UpdateOrder(-50)]
public sealed class BoardSetUp : Component
{
    public SceneObject? border;
    /// <summary>Tiles along each side of the board.</summary>
    public int gridSize = 8;
    public Template? gridTile;
    public Color gridColor = Color.White;
    public Sprite? defaultSprite;
    /// <summary>[column, row] from the bottom-left; tile [i, j] sits at (i − (gridSize − 1)/2, j − (gridSize − 1)/2).</summary>
    public SceneObject[,] boardTiles = new SceneObject[0, 0];
    /// <summary>Every piece in the scene, refreshed every frame.</summary>
    public readonly List<BlockSetup> blockSetups = new();

    protected override void Awake()
    {
        var n = Math.Max(0, gridSize);
        boardTiles = new SceneObject[n, n];
        SetBoard();
    }

    protected override void Start() => ColorGrid();

    protected override void Update() => ColorBoard();

    private void SetBoard()
    {
        if (border is not null)
        {
            var s = gridSize * 0.1f + 0.02f;
            border.Transform.LocalScale = new Vector3(s, s, border.Transform.LocalScale.Z);
        }
        if (gridSize <= 0 || gridTile is null) return;
        var h = gridSize / 2;
        if (gridSize % 2 == 1)
        {
            for (var x = -h; x <= h; x++)
                for (var y = -h; y <= h; y++)
                    CreateTile(x, y, new Vector3(x, y, 0), h);
        }
        else
        {
            for (var x = -h; x <= h - 1; x++)
                for (var y = -h; y <= h - 1; y++)
                    CreateTile(x, y, new Vector3(x + 0.5f, y + 0.5f, 0), h);
        }
    }

    private void CreateTile(int x, int y, Vector3 position, int h)
    {
        var tile = Runtime.Instantiate(gridTile!, position);
        tile.Transform.SetParent(Transform, true);
        boardTiles[x + h, y + h] = tile;
        _tiles.Add(tile);
    }

    private void ColorGrid()
    {
        var n = boardTiles.GetLength(0);
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
                SetPlainLook(boardTiles[i, j], tintOnly: true);
    }

    private void ColorBoard()
    {
        Runtime.FindObjectsOfType(blockSetups);
        for (var p = 0; p < blockSetups.Count; p++)
            if (blockSetups[p].childrenNearestBlocks is null) return;

        // Only the tiles some piece targets change; with none (no piece over the board) there is nothing to do.
        _targets.Clear();
        for (var p = 0; p < blockSetups.Count; p++)
            foreach (var t in blockSetups[p].childrenNearestBlocks!)
                if (t is not null) _targets.Add(t);
        if (_targets.Count == 0) return;

        if (_wasTile.Length < _targets.Count)
        {
            Array.Resize(ref _seen, _targets.Count);
            Array.Resize(ref _wasTile, _targets.Count);
            Array.Resize(ref _looks, _targets.Count);
        }
        for (var k = 0; k < _targets.Count; k++)
        {
            var target = _targets[k];
            // The board's tiles are made once, so whether an object is one, and its picture, never change: kept per place in the list.
            if (!ReferenceEquals(_seen[k], target) || _looks[k] is { Stage: ComponentStage.Destroyed })
            {
                _seen[k] = target;
                _wasTile[k] = _tiles.Contains(target);
                _looks[k] = target.GetComponent<SpriteRenderer>();
            }
            if (_wasTile[k] && _looks[k] is { } look) SetPlainLook(look, tintOnly: false);
        }
    }

    private SceneObject?[] _seen = [];
    private bool[] _wasTile = [];
    private SpriteRenderer?[] _looks = [];
    private readonly List<SceneObject> _targets = new();
    private readonly HashSet<SceneObject> _tiles = new();

    private void SetPlainLook(SceneObject tile, bool tintOnly)
    {
        if (tile.GetComponent<SpriteRenderer>() is { } sprite) SetPlainLook(sprite, tintOnly);
    }

    private void SetPlainLook(SpriteRenderer sprite, bool tintOnly)
    {
        sprite.Color = gridColor;
        if (!tintOnly) sprite.Sprite = defaultSprite;
    }
}
