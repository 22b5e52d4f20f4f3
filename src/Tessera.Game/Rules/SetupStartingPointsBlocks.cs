using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Reporting;
using Tessera.Game.Save;

namespace Tessera.Game.Rules;

/// <summary>
/// The dealer: deals pieces from the templates onto free starting points, keeps the pool of
/// waiting pieces, and ends the game once every waiting piece is locked.
/// </summary>
public sealed class SetupStartingPointsBlocks : Component
{
    public static readonly string freeStartingPointTag = "Free Starting Point";
    public static readonly string occupiedStartingPointTag = "Occupied Starting Point";

    public SceneObject? losePopUp;
    public bool isReplacingBlocksInstantly;
    public Template[] blockSetups = Array.Empty<Template>();
    private int currentNumberOfBlocks;
    public List<SceneObject> availableBlockSetups = new();
    public List<Transform> startingPoints = new();
    private SoundManager? sound;
    public bool isGameOver;
    /// <summary>Why the game ended, once it has.</summary>
    public GameEndReason endReason;
    /// <summary>Whether the ended game beat the mode's best stored before it.</summary>
    public bool isNewBest;
    /// <summary>How long the end-of-game pop-up waits after a bomb went off, so the explosion is seen first.</summary>
    public float popUpDelayAfterExplosion = 0.9f;
    private int maxNumberOfBlocks;
    private int numberOfLockedBlocks;
    private SaveProgress? saver;

    // A hand from the saved game, dealt at the first fill instead of new pieces.
    private IReadOnlyList<WaitingPiece>? handToDealBack;

    /// <summary>Template indexes dealt before any random draw, in order: lets a test or a replay choose the pieces.</summary>
    public readonly Queue<int> queuedDeals = new();

    public int NumberOfLockedBlocks => numberOfLockedBlocks;

    private GameLogic? logic;

    protected override void Start()
    {
        sound = FindObjectOfType<SoundManager>();
        logic = FindObjectOfType<GameLogic>();
        saver = FindObjectOfType<SaveProgress>();
        startingPoints = new List<Transform>(Transform.ChildCount);
        for (var i = 0; i < Transform.ChildCount; i++) startingPoints.Add(Transform.GetChild(i));
        availableBlockSetups = new List<SceneObject>();
        numberOfLockedBlocks = 0;
        currentNumberOfBlocks = 0;
        maxNumberOfBlocks = startingPoints.Count;
        isGameOver = false;
        losePopUp?.SetActive(false);
        LogEventsHandler.SendLogs(GameServices.Of(Runtime), "game start", "af_level");
    }

    protected override void Update()
    {
        FillPool();
        var locked = 0;
        for (var i = 0; i < availableBlockSetups.Count; i++)
            if (SceneObject.Alive(availableBlockSetups[i]) && availableBlockSetups[i].GetComponent<BlockSetup>() is { isLocked: true }) locked++;
        numberOfLockedBlocks = locked;
        // A restored game gets its score back one physics step after start-up; ending before then would
        // end it at 0 and lose its high score.
        if (saver is { IsRestoringScore: true }) return;
        if (locked == availableBlockSetups.Count && !isGameOver) GameOver();
    }

    private void FillPool()
    {
        if (handToDealBack is { } hand)
        {
            handToDealBack = null;
            if (DealBackHand(hand)) return;
        }
        var limit = isReplacingBlocksInstantly ? maxNumberOfBlocks : 1;
        if (currentNumberOfBlocks >= limit || startingPoints.Count == 0 || blockSetups.Length == 0) return;
        for (var i = 0; i < startingPoints.Count; i++)
        {
            var point = startingPoints[i];
            if (!point.Owner.CompareTag(freeStartingPointTag)) continue;
            currentNumberOfBlocks++;
            DealOnto(point, blockSetups[NextTemplateIndex()], presetColor: -1);
        }
    }

    private void DealOnto(Transform point, Template template, int presetColor)
    {
        var piece = Runtime.Instantiate(template, point.Position);
        if (piece.GetComponent<BlockSetup>() is { } setup)
        {
            setup.startingPoint = point.Owner;
            setup.dealtFrom = template.Name;
            setup.presetColor = presetColor;
        }
        point.Owner.Tag = occupiedStartingPointTag;
        availableBlockSetups.Add(piece);
    }

    /// <summary>At the first fill, deals these pieces onto their starting points instead of new ones.</summary>
    public void DealBack(IReadOnlyList<WaitingPiece> hand) => handToDealBack = hand;

    private bool DealBackHand(IReadOnlyList<WaitingPiece> hand)
    {
        var dealt = 0;
        foreach (var p in hand)
        {
            var template = Array.Find(blockSetups, t => t.Name == p.template);
            if (template is null || p.startingPoint >= startingPoints.Count) continue;
            var point = startingPoints[p.startingPoint];
            if (!point.Owner.CompareTag(freeStartingPointTag)) continue;
            DealOnto(point, template, p.colorIndex);
            currentNumberOfBlocks++;
            dealt++;
        }
        return dealt > 0;
    }

    /// <summary>The pieces waiting now, by starting point, as a save keeps them.</summary>
    public List<WaitingPiece> WaitingHand()
    {
        var hand = new List<WaitingPiece>(availableBlockSetups.Count);
        foreach (var piece in availableBlockSetups)
        {
            if (!SceneObject.Alive(piece) || piece.GetComponent<BlockSetup>() is not { dealtFrom: { } name, startingPoint: { } point } setup) continue;
            var slot = startingPoints.IndexOf(point.Transform);
            if (slot >= 0) hand.Add(new WaitingPiece(slot, name, setup.ColorIndex));
        }
        return hand;
    }

    private int NextTemplateIndex()
    {
        while (queuedDeals.Count > 0)
        {
            var queued = queuedDeals.Dequeue();
            if (queued >= 0 && queued < blockSetups.Length) return queued;
        }
        // The rules' own stream: the same seed deals the same pieces in the replay.
        return logic is null ? 0 : logic.streams.Deal.Range(0, blockSetups.Length);
    }

    public void RemoveObjectFromAvailableBlockSetups(SceneObject piece) => availableBlockSetups.Remove(piece);

    public int GetCurrentNumberOfBlocks() => currentNumberOfBlocks;

    public void SetCurrentNumberOfBlocks(int val) => currentNumberOfBlocks = val;

    /// <summary>Re-runs the fit test and colouring of every waiting piece, in pool order.</summary>
    public void CheckIfSetupFitsAndDisplayBlocks()
    {
        for (var i = 0; i < availableBlockSetups.Count; i++)
            if (SceneObject.Alive(availableBlockSetups[i])) availableBlockSetups[i].GetComponent<BlockSetup>()?.SetBlockSetupColor();
    }

    public void AddToNumberOfLockedBlocks(int val) => numberOfLockedBlocks += val;

    /// <summary>The end-of-game sequence when no waiting piece fits; its callers check <see cref="isGameOver"/>.</summary>
    public void GameOver() => GameOver(GameEndReason.NoPieceFits);

    /// <summary>The end-of-game sequence; its callers check <see cref="isGameOver"/>.</summary>
    public void GameOver(GameEndReason reason)
    {
        if (logic is { isWatching: true })
        {
            // A watched run ends on its own board and score: no statistic, best or submission of it.
            isGameOver = true;
            endReason = reason;
            FindObjectOfType<GameSession>()?.TurnOnOffColliders(false);
            losePopUp?.SetActive(true);
            Runtime.Log.Info($"The watched run ends, score {GameSession.score}.");
            return;
        }
        LogEventsHandler.SendLogs(GameServices.Of(Runtime), "game end", "af_level_achieved");
        isGameOver = true;
        endReason = reason;
        FindObjectOfType<GameSession>()?.TurnOnOffColliders(false);
        var best = Runtime.Settings.GetInt(GameLogic.isSurvivalMode ? GameSession.HIGHESTSCORESURVIVALMODE : GameSession.HIGHESTSCORECLASSICMODE);
        var daily = logic is { dailyDay: > 0 };
        // The daily has its own board: it is no Classic best.
        isNewBest = !daily && GameSession.score > best;
        if (reason == GameEndReason.BombWentOff && popUpDelayAfterExplosion > 0f) StartRoutine(ShowPopUpAfter(popUpDelayAfterExplosion));
        else losePopUp?.SetActive(true);
        sound?.PlayGameOver();
        GameStatistics.GameEnded(Runtime.Settings, GameLogic.isSurvivalMode, GameSession.score);
        if (!daily) GameSession.SetNewHighScore(GameServices.Of(Runtime));
        // What was played goes to the backend, which replays it and ranks what the replay scores.
        if (logic?.record is { } record)
        {
            if (daily) GameServices.Of(Runtime).Daily.Ended(record, logic.dailyDay, logic.isRankedDaily);
            else GameServices.Of(Runtime).Runs.Finish(record);
        }
        // A kill from here on must not bring back the board before the last move.
        saver?.SaveAtGameOver();
        Runtime.Log.Info($"Game over ({(reason == GameEndReason.BombWentOff ? "a bomb went off" : "no piece fits")}), score {GameSession.score}{(isNewBest ? ", a new best" : "")}.");
    }

    private System.Collections.IEnumerator ShowPopUpAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        losePopUp?.SetActive(true);
    }

    /// <summary>Removes every piece from the scene and empties the pool; the starting points keep their tags.</summary>
    public void ClearAvailableBlockSetups()
    {
        var pieces = Runtime.FindObjectsOfType<BlockSetup>();
        foreach (var piece in pieces) Runtime.Destroy(piece.SceneObject);
        availableBlockSetups.Clear();
        currentNumberOfBlocks = 0;
    }
}
