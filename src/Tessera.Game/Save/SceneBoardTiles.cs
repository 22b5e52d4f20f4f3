using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Rules;

namespace Tessera.Game.Save;

/// <summary>
/// The game scene's tile array as the record sees it: a tile's occupant is its first child, a bomb
/// with its counter or a cell with the colour of its picture.
/// </summary>
/// <remarks>
/// An occupant that is leaving (a cell playing its clear animation on a tile that is empty again,
/// an exploding bomb) makes no entry: saved, it would come back on the next start.
/// </remarks>
public sealed class SceneBoardTiles(GameLogic logic) : IBoardTiles
{
    public int GetGridSize() => Math.Min(logic.GetGridSize(), logic.gameBoardTiles.GetLength(0));

    public TileOccupant? GetOccupant(int x, int y)
    {
        var tile = logic.gameBoardTiles[x, y];
        if (tile.Transform.ChildCount == 0) return null;
        var occupant = tile.Transform.GetChild(0).Owner;
        if (occupant.GetComponent<Bomb>() is { } bomb)
            return bomb.isDestroyed ? null : TileOccupant.Bomb(bomb.turnNumbers);
        if (occupant.GetComponent<Block>() is { isLocked: true } && tile.CompareTag(Block.tileTag))
            return null;
        return TileOccupant.Cell(PictureColor(occupant));
    }

    private static Color PictureColor(SceneObject occupant) =>
        occupant.Transform.ChildCount > 0 && occupant.Transform.GetChild(0).Owner.GetComponent<SpriteRenderer>() is { } picture
            ? picture.Color
            : default;
}
