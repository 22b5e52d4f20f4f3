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
}
