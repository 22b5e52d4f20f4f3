using Tessera.Engine;

namespace Tessera.Game.Save;

/// <summary>
/// The mode holder: carries the chosen mode and the restore flag from the menu into the game scene
/// and across reloads. The first one created survives scene changes; a later one removes itself at
/// the end of its first frame.
/// </summary>
/// <remarks>
/// Its start-up runs after the other start-up steps of its scene, so that in the game scene the
/// board saver still sees a restore that <c>DontSaveValues</c> switched off.
/// </remarks>
[UpdateOrder(100)]
public sealed class Mode : Component
{
    /// <summary>The mode chosen in the menu: true for Survival.</summary>
    public static bool isSurvivalMode;
    /// <summary>Whether the next start of the game scene restores the saved board of the current mode.</summary>
    public static bool isLoadingSave;
    /// <summary>The daily challenge chosen in the menu: Classic rules on the day's seed, saved under keys of its own.</summary>
    public static bool isDailyMode;


    /// <summary>Back to a fresh application's flags; for tests and benchmarks.</summary>
    public static void ResetStatics() => isSurvivalMode = isLoadingSave = isDailyMode = false;

    protected override void Awake()
    {
        // The one already kept wins; objects of one scene wake in order, so the first of them is kept.
        if (Runtime.KeepFirst(this))
        {
            // The run's first holder: a game scene opened straight away restores its board, as after
            // the menu, instead of overwriting it with an empty one at the first pause.
            isLoadingSave = true;
        }
        else Destroy(SceneObject);
    }

    // Also for a duplicate about to go: every start of a scene with a holder makes the next game restore.
    protected override void Start() => isLoadingSave = true;

    public void SetMode(bool val)
    {
        isSurvivalMode = val;
        isDailyMode = false;
    }

    /// <summary>The daily challenge: Classic rules, its own saved board.</summary>
    public void SetDaily()
    {
        isSurvivalMode = false;
        isDailyMode = true;
    }
}
