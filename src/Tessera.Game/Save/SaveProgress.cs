using System.Collections;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Rules;

namespace Tessera.Game.Save;

/// <summary>
/// Keeps the unfinished board of each mode in the stored settings: saved on every pause and resume
/// (a cleared board once the game is over), put back when the game scene starts.
/// </summary>
public sealed class SaveProgress : Component
{
    /// <summary>A restored cell: a cell as dealt pieces have, animator and picture as first child.</summary>
    public Template? blockTemplate;
    /// <summary>A restored bomb: the bombs of play, with their animator.</summary>
    public Template? bombTemplate;
    public static readonly string boardValuesSurvivalKey = "board_values";
    public static readonly string boardValuesClassicKey = "board_values_classic";
    public static readonly string filledTileTag = "Filled Tile";
    /// <summary>Also save after every placement and at the end of a game, not only on pause and resume.</summary>
    public bool isSavingEveryPlacement = true;
    /// <summary>A watched run: nothing is restored or saved, so the player's own games stay as they were.</summary>
    public bool isReplay;
    private GameLogic? logic;

    // The mode this scene plays; its board is saved under this mode's key even if the flag changes meanwhile.
    private bool isSurvivalGame;
    private bool isDailyGame;
    private bool hasStarted;
    // The score of a restored record until the running score takes it after the first physics step,
    // so a save in between keeps it.
    private int? pendingScore;

    /// <summary>A restored record's score is still to be set (until the first physics step after start-up).</summary>
    public bool IsRestoringScore => pendingScore is not null;

    /// <summary>The stored-settings key of a mode's record.</summary>
    public static string KeyOf(bool isSurvivalMode, bool isDaily = false) => isDaily ? boardValuesDailyKey : isSurvivalMode ? boardValuesSurvivalKey : boardValuesClassicKey;

    public static readonly string boardValuesDailyKey = "board_values_daily";

    protected override void Start()
    {
        if (isReplay) return;
        isSurvivalGame = Mode.isSurvivalMode;
        isDailyGame = Mode.isDailyMode;
        hasStarted = true;
        if (Mode.isLoadingSave) LoadBoardValues();
        else Mode.isLoadingSave = true;
    }

    // Pause and resume alike. Before the start-up the board is not yet restored: saving it then would
    // overwrite the stored board with an empty one.
    protected override void OnPause(bool paused)
    {
        if (!hasStarted) return;
        isSavePending = false;
        SaveValues(IsGameOverShowing());
    }

    private bool IsGameOverShowing() => FindObjectOfType<SetupStartingPointsBlocks>()?.losePopUp is { ActiveSelf: true };

    /// <summary>
    /// Saves the board now, or a cleared one. An ended game whose pop-up is still to come (a bomb's
    /// explosion is seen first) is saved cleared all the same, or the next start would play it on; its
    /// running score stays for that pop-up.
    /// </summary>
    public void SaveValues(bool isClear)
    {
        if (!isClear && FindObjectOfType<SetupStartingPointsBlocks>() is { isGameOver: true }) StoreCleared();
        else SaveBoardValues(isClear);
    }

    /// <summary>The next start of the game scene restores nothing; the stored record stays.</summary>
    public void DontSaveValues() => Mode.isLoadingSave = false;

    public int GetGameBoardFilledTilesSize() =>
        FindObjectOfType<GameLogic>() is { } l ? BoardSaving.GetGameBoardFilledTilesSize(new SceneBoardTiles(l)) : 0;

    /// <summary>The record of the board now, or a cleared one, which also sets the running score to 0.</summary>
    public BoardValues UpdateStatus(bool isClear)
    {
        logic = FindObjectOfType<GameLogic>();
        if (logic is null) throw new InvalidOperationException("The scene has no rules component to read the board from.");
        return BoardSaving.UpdateStatus(new SceneBoardTiles(logic), isClear, new RunningScore(this));
    }

    /// <summary>
    /// The board after a placement, built in the next frame and written off the main thread. The
    /// placement frame is the busiest of all (clearing, bursts, fit tests); the board stays as the
    /// move left it until the next move, which is frames away.
    /// </summary>
    public void SaveAfterPlacement()
    {
        if (isSavingEveryPlacement && hasStarted) isSavePending = true;
    }

    private bool isSavePending;

    protected override void Update()
    {
        if (!isSavePending) return;
        isSavePending = false;
        // The end of the game has stored its cleared board; the board of the last move must not follow it.
        if (FindObjectOfType<SetupStartingPointsBlocks>() is { isGameOver: true }) return;
        SaveBoardValues(false);
    }

    /// <summary>
    /// A cleared record once the game has ended, so a kill cannot bring back the board before the
    /// last move. Unlike the pause save it leaves the running score alone: the end-of-game pop-up
    /// still shows it.
    /// </summary>
    public void SaveAtGameOver()
    {
        isSavePending = false;
        if (isSavingEveryPlacement && hasStarted) StoreCleared();
    }

    private void StoreCleared()
    {
        if (FindObjectOfType<GameLogic>() is not { } l) return;
        Store(BoardSaving.UpdateStatus(new SceneBoardTiles(l), true, new DetachedScore()), hand: "");
    }

    private void SaveBoardValues(bool isClear)
    {
        if (FindObjectOfType<GameLogic>() is null)
        {
            Runtime.Log.Error("The board is not saved: the scene has no rules component.");
            return;
        }
        var record = UpdateStatus(isClear);
        if (!isClear && (hasStarted ? isSurvivalGame : Mode.isSurvivalMode) && logic is not null) record.turnNumber = logic.turnNumber;
        Store(record, isClear ? "" : WaitingHandText());
    }

    private void Store(BoardValues record, string hand)
    {
        var survival = hasStarted ? isSurvivalGame : Mode.isSurvivalMode;
        var daily = hasStarted ? isDailyGame : Mode.isDailyMode;
        var settings = Runtime.Settings;
        // The record is this save's own object; its text is written where the settings are written.
        settings.SetStringLater(KeyOf(survival, daily), () => BoardValuesXml.Write(record));
        settings.SetString(WaitingPieces.KeyOf(survival, daily), hand);
        // The moves so far go with the board they made; a cleared board has none.
        settings.SetString(MoveRecords.KeyOf(survival, daily), hand.Length > 0 && FindObjectOfType<GameLogic>()?.record is { } moves ? moves.ToBase64() : "");
        settings.SaveInBackground();
    }

    private string WaitingHandText() =>
        FindObjectOfType<SetupStartingPointsBlocks>() is { } dealer ? WaitingPieces.Write(dealer.Transform.ChildCount, dealer.WaitingHand()) : "";

    // A cleared record is built with the score it sets; the running score stays as it is.
    private sealed class DetachedScore : IRunningScore
    {
        private int score;
        public int GetScore() => score;
        public void SetScore(int value) => score = value;
    }

    /// <summary>Deals the saved waiting pieces back; a missing or unusable entry leaves the dealer to deal afresh.</summary>
    private void DealBackWaitingPieces()
    {
        if (FindObjectOfType<SetupStartingPointsBlocks>() is not { } dealer) return;
        var key = WaitingPieces.KeyOf(isSurvivalGame, isDailyGame);
        var text = Runtime.Settings.GetString(key);
        var names = new HashSet<string>(dealer.blockSetups.Select(t => t.Name), StringComparer.Ordinal);
        if (WaitingPieces.Read(text, dealer.Transform.ChildCount, names, out var why) is { } hand) dealer.DealBack(hand);
        else if (text.Length > 0) Runtime.Log.Warning($"The saved waiting pieces under '{key}' are not used ({why}); new ones are dealt.");
    }

    private void LoadBoardValues()
    {
        var key = KeyOf(isSurvivalGame, isDailyGame);
        var text = Runtime.Settings.GetString(key);
        if (string.IsNullOrEmpty(text)) return;
        var read = BoardValuesXml.Read(text);
        if (read.Record is not { } record)
        {
            Runtime.Log.Error($"The saved board under '{key}' cannot be read ({read.Error}); the game starts with an empty board.");
            return;
        }
        StartRoutine(LoadObjects(record));
    }

    /// <summary>Puts the record's cells and bombs back at once, and its score after the next physics step.</summary>
    public IEnumerator LoadObjects(BoardValues record)
    {
        var board = FindObjectOfType<BoardSetUp>();
        if (board is null)
        {
            Runtime.Log.Error("The saved board is not restored: the scene has no board.");
            yield break;
        }
        var plan = BoardSaving.ToRestorePlan(record, Math.Min(board.gridSize, board.boardTiles.GetLength(0)));
        if (plan.IsCleared) yield break;
        foreach (var o in plan.Occupants)
        {
            var template = o.isBomb ? bombTemplate : blockTemplate;
            if (template is null)
            {
                Runtime.Log.Error($"The saved board is restored only in part: no template for a saved {(o.isBomb ? "bomb" : "cell")}.");
                yield break;
            }
            InstantiateTemplate(template, o.point, o.bombIndex, o.colorIndex, record);
        }
        if (plan.Error is not null)
        {
            // Part of a board cannot be the end of its moves.
            if (FindObjectOfType<GameLogic>() is { } partial) partial.record = null;
            Runtime.Log.Error($"The saved board is restored only in part and without its score: {plan.Error}.");
            yield break;
        }
        DealBackWaitingPieces();
        // The placements since the last bomb, so "next bomb after" reads as it did; an older record has none.
        if (isSurvivalGame && record.turnNumber is { } turns && FindObjectOfType<GameLogic>() is { } rules)
            rules.turnNumber = Math.Clamp(turns, 0, BoardSaving.MaxBombTurns);
        // The moves so far, whose replay gives the streams and counters the game goes on from.
        if (FindObjectOfType<GameLogic>() is { } game) MoveRecords.Continue(Runtime, game, isSurvivalGame, plan, record.currentScore);
        pendingScore = record.currentScore;
        yield return WaitForPhysicsStep.Instance;
        // A cleared record saved meanwhile has taken the score to 0 and dropped this one.
        if (pendingScore is not { } score) yield break;
        pendingScore = null;
        GameSession.SetScore(score);
    }

    /// <summary>One restored cell or bomb, on its tile's centre.</summary>
    public SceneObject InstantiateTemplate(Template template, Point point, int bombIndex, int colorIndex, BoardValues record)
    {
        var tile = FindObjectOfType<BoardSetUp>()!.boardTiles[point.x, point.y];
        var created = Runtime.Instantiate(template, tile.Transform.Position, tile.Transform);
        created.Transform.Position = tile.Transform.Position;
        if (created.GetComponent<Animator>() is { } animator) animator.Enabled = true;
        if (created.GetComponent<Bomb>() is { } bomb)
        {
            bomb.turnNumbers = record.bombValues!.bombTurns![bombIndex];
            bomb.ShowCounter();
            tile.Tag = filledTileTag;
        }
        else if (created.Transform.ChildCount > 0 && created.Transform.GetChild(0).Owner.GetComponent<SpriteRenderer>() is { } picture)
        {
            picture.Color = record.blockColor![colorIndex];
        }
        return created;
    }

    private sealed class RunningScore(SaveProgress saver) : IRunningScore
    {
        public int GetScore() => saver.pendingScore ?? GameSession.GetScore();

        public void SetScore(int score)
        {
            saver.pendingScore = null;
            GameSession.SetScore(score);
        }
    }
}
