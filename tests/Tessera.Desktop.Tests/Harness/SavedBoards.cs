using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Save;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests.Harness;

internal static class SavedBoards
{
    /// <summary>
    /// A saved Classic board with every tile taken: no dealt piece fits, so opening Classic ends the game at
    /// once with the saved score, which beats the empty stored best and is uploaded.
    /// </summary>
    public static void WriteFullClassic(string dataDir, int score) => WriteFull(dataDir, score, SaveProgress.boardValuesClassicKey);

    /// <summary>The same full board as the unfinished ranked daily run of the given day.</summary>
    public static void WriteFullDaily(string dataDir, int score, int day) =>
        WriteFull(dataDir, score, SaveProgress.boardValuesDailyKey, (Tessera.Game.Online.DailyRuns.gameKey, $"{day}\t1"));

    private static void WriteFull(string dataDir, int score, string key, params (string Key, string Value)[] more)
    {
        var tiles = (from x in Enumerable.Range(0, BasicModeScene.GridSize) from y in Enumerable.Range(0, BasicModeScene.GridSize) select new Point(x, y)).ToArray();
        var record = new BoardValues
        {
            gameBoardTiles = tiles,
            blockColor = tiles.Select(t => (t.x + t.y) % 2 == 0 ? new Color(0.9f, 0.4f, 0.3f, 1f) : new Color(0.3f, 0.6f, 0.9f, 1f)).ToArray(),
            isBomb = new bool[tiles.Length],
            currentScore = score,
            bombValues = new BombValues { bombTurns = new List<int>() },
        };
        var store = new JsonFileSettingsStore(dataDir, new Log());
        store.SetString(key, BoardValuesXml.Write(record));
        foreach (var (k, v) in more) store.SetString(k, v);
        store.Save();
    }

    /// <summary>
    /// A Classic game played by the rules to its last move and saved as a kill right after it leaves it:
    /// the board, the hand that fits nowhere, and the move record. Opening Classic ends the game at once,
    /// and the backend's replay of the record verifies its score, which is returned.
    /// </summary>
    public static int WriteVerifiableEnd(string dataDir, ulong seed = 7)
    {
        var moves = Tessera.Rules.Testing.GreedyPlayer.Play(seed, survival: false);
        var end = Tessera.Rules.Replay.Run(moves, Tessera.Rules.RuleSet.Standard).Game;
        var n = end.Board.Size;
        var tiles = (from x in Enumerable.Range(0, n) from y in Enumerable.Range(0, n) where end.Board.IsTaken(x, y) select new Point(x, y)).ToArray();
        var record = new BoardValues
        {
            gameBoardTiles = tiles,
            blockColor = tiles.Select(t => GameStyle.Palette[(t.x + t.y) % GameStyle.Palette.Length]).ToArray(),
            isBomb = new bool[tiles.Length],
            currentScore = end.Score,
            bombValues = new BombValues { bombTurns = new List<int>() },
        };
        var hand = Enumerable.Range(0, end.StartingPoints).Where(i => !end.Waiting(i).IsEmpty)
            .Select(i => new WaitingPiece(i, end.Rules.Shapes[end.Waiting(i).Shape].Name, end.Waiting(i).Color));
        var store = new JsonFileSettingsStore(dataDir, new Log());
        store.SetString(SaveProgress.boardValuesClassicKey, BoardValuesXml.Write(record));
        store.SetString(WaitingPieces.classicKey, WaitingPieces.Write(end.StartingPoints, hand));
        store.SetString(MoveRecords.classicKey, moves.ToBase64());
        store.Save();
        return end.Score;
    }
}
