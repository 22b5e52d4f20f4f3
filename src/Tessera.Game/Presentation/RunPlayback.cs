using System.Collections;
using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Rules;
using Tessera.Rules;

namespace Tessera.Game.Presentation;

/// <summary>
/// Watches a stored run in the game scene: its moves are played one by one from its move record, as
/// the keyboard plays them (pick the piece at the move's starting point, put its origin over the move's
/// tile, let go), on the run's own seed, so the game ends on the run's board and score. Play, pause,
/// step and faster; nothing is saved or sent.
/// </summary>
public sealed class RunPlayback : Component
{
    public MoveRecord? record;
    /// <summary>Seconds between moves at normal speed.</summary>
    public float interval = 0.7f;
    public UiText? status;
    public string title = "";

    private List<RecordedMove> moves = [];
    private int next;
    private bool playing = true, busy, stepOnce;
    private float speed = 1f, wait = 1f;

    public bool IsPlaying => playing;
    public float Speed => speed;
    public int MovesPlayed => next;
    public bool IsDone => next >= moves.Count;

    protected override void Start()
    {
        moves = record?.Moves().ToList() ?? [];
        Show();
    }

    protected override void Update()
    {
        if (busy || IsDone || (!playing && !stepOnce)) return;
        wait -= Runtime.Time.DeltaTime;
        if (wait > 0 && !stepOnce) return;
        stepOnce = false;
        wait = interval / speed;
        StartRoutine(PlayNext());
    }

    public void TogglePlay()
    {
        playing = !playing;
        Show();
    }

    /// <summary>One move now, then paused.</summary>
    public void Step()
    {
        playing = false;
        stepOnce = true;
        Show();
    }

    /// <summary>Twice as fast, up to eight times; then back to normal.</summary>
    public void Faster()
    {
        speed = speed >= 8f ? 1f : speed * 2f;
        Show();
    }

    private IEnumerator PlayNext()
    {
        busy = true;
        var move = moves[next];
        var dealer = FindObjectOfType<SetupStartingPointsBlocks>();
        var click = FindObjectOfType<ClickManager>();
        var logic = FindObjectOfType<GameLogic>();
        if (dealer is null || click is null || logic is null || PieceAt(dealer, move.Slot) is not { } piece || !click.Pick(piece))
        {
            // The deal has not landed yet: try the same move again shortly.
            busy = false;
            wait = 0.2f;
            yield break;
        }
        var tile = logic.gameBoardTiles[move.X, move.Y].Transform.Position;
        piece.Transform.Position = new System.Numerics.Vector3(tile.X, tile.Y, piece.Transform.Position.Z);
        yield return null;
        click.Release();
        next++;
        busy = false;
        Show();
    }

    private static BlockSetup? PieceAt(SetupStartingPointsBlocks dealer, int slot)
    {
        if ((uint)slot >= (uint)dealer.startingPoints.Count) return null;
        var point = dealer.startingPoints[slot].Owner;
        foreach (var o in dealer.availableBlockSetups)
            if (SceneObject.Alive(o) && o.GetComponent<BlockSetup>() is { } b && b.startingPoint == point) return b;
        return null;
    }

    private void Show()
    {
        if (status is null) return;
        status.Text = string.Create(CultureInfo.InvariantCulture,
            $"{title} · move {next} of {moves.Count}{(playing ? "" : " · paused")}{(speed > 1f ? $" · {speed:0}x" : "")}");
    }
}
