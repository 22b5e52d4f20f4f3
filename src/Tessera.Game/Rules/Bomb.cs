using System.Globalization;
using Tessera.Engine;

namespace Tessera.Game.Rules;

/// <summary>
/// A Survival bomb on its tile. It shows its counter of turns, warns once at 3 or less, and at 0
/// ends the game and explodes; a cleared line explodes it without ending the game.
/// </summary>
/// <remarks>
/// Its first child carries its picture (whose colour tints the line-clear burst); a text among its
/// children shows the counter; its animator takes the trigger <see cref="warning"/>.
/// </remarks>
public sealed class Bomb : Component
{
    public const int warningTurns = 3;
    /// <summary>Seconds the bomb stays after its explosion's duration, so the effect is seen whole.</summary>
    public const float removalMargin = 0.1f;

    public Template? warningParticle;
    public Template? boomParticle;
    /// <summary>Turns left before the explosion.</summary>
    public int turnNumbers = 9;
    public static readonly string warning = "warning";
    public bool isWarning;
    public bool isDestroyed;
    public SceneObject? warningParticleObject;
    public SceneObject? boomObject;

    private TextMesh? counterText;
    private Animator? animator;
    private string? shownText;
    private int shownNumber;

    public TextMesh? CounterText => counterText;

    protected override void Awake()
    {
        counterText = GetComponentInChildren<TextMesh>();
        animator = GetComponent<Animator>();
    }

    // The flags start false with the bomb; a line cleared in the frame the bomb landed, before this
    // step, has already set isDestroyed and must keep it.
    protected override void Start() => ShowCounter();

    protected override void Update()
    {
        if (turnNumbers <= warningTurns && !isDestroyed)
        {
            if (!isWarning) Warn();
            if (turnNumbers <= 0)
            {
                var dealer = FindObjectOfType<SetupStartingPointsBlocks>();
                if (dealer is { isGameOver: false }) dealer.GameOver(GameEndReason.BombWentOff);
                DestroyBomb();
            }
        }
        if (SceneObject.Alive(boomObject) && boomObject!.GetComponent<ParticleSystem>() is not { IsAlive: true })
        {
            Destroy(boomObject);
            boomObject = null;
        }
    }

    /// <summary>Writes <see cref="turnNumbers"/> into the counter text.</summary>
    public void ShowCounter()
    {
        if (counterText is null) return;
        if (shownText is null || shownNumber != turnNumbers)
        {
            shownNumber = turnNumbers;
            shownText = turnNumbers.ToString(CultureInfo.InvariantCulture);
        }
        counterText.Text = shownText;
    }

    private void Warn()
    {
        isWarning = true;
        if (warningParticle is not null) warningParticleObject = Runtime.Instantiate(warningParticle, Transform.Position);
        animator?.SetTrigger(warning);
    }

    /// <summary>The explosion: the effect plays, the bomb disappears from the board and from the count-down, and is removed after the effect.</summary>
    public void DestroyBomb()
    {
        // A tile where a full row and column cross is cleared twice in one pass; one explosion is enough.
        if (isDestroyed) return;
        isDestroyed = true;
        var duration = 0f;
        if (boomParticle is not null)
        {
            boomObject = Runtime.Instantiate(boomParticle, Transform.Position);
            duration = boomObject.GetComponent<ParticleSystem>()?.Duration ?? 0f;
        }
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.SetActive(false);
        // The warning sparks stop here; the effect goes with the bomb.
        warningParticleObject?.GetComponent<ParticleSystem>()?.Stop();
        FindObjectOfType<GameLogic>()?.bombsOnBoard.Remove(SceneObject);
        Destroy(SceneObject, duration + removalMargin);
    }

    protected override void OnDestroy()
    {
        Runtime.Destroy(warningParticleObject);
        // An explosion that outlives the bomb still ends on its own.
        if (SceneObject.Alive(boomObject) && boomObject!.GetComponent<ParticleSystem>() is { } boom)
            Runtime.Destroy(boomObject, boom.StartLifetime);
    }
}
