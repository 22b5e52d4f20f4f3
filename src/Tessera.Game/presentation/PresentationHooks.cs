using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Presentation;

/// <summary>
/// What scene flow, play buttons and score texts need from the rules, save, online and ad
/// components, as replaceable calls. The game wires them once at start-up; the defaults let the
/// presentation run alone (no banner, no saved board, score 0).
/// </summary>
public static class PresentationHooks
{
    /// <summary>Hides the banner advertisement.</summary>
    public static Action HideBanner { get; set; } = null!;

    /// <summary>True while a defeat advertisement is showing that reloads the scene itself when it closes.</summary>
    public static Func<bool> IsReloadingScene { get; set; } = null!;

    /// <summary>Sets whether the next start of the game scene restores the saved board.</summary>
    public static Action<bool> SetIsLoadingSave { get; set; } = null!;

    /// <summary>Finds the scene's board saver and saves (a cleared record when the flag is true); false when the scene has none.</summary>
    public static Func<GameRuntime, bool, bool> SaveValues { get; set; } = null!;

    /// <summary>Finds the mode holder and sets the mode (true for Survival); false when there is none.</summary>
    public static Func<GameRuntime, bool, bool> SetMode { get; set; } = null!;

    /// <summary>Finds the scene's session and asks for the logged-in player's own rank; false when the scene has no session.</summary>
    public static Func<GameRuntime, bool> GetLeaderboardPlayer { get; set; } = null!;

    /// <summary>The running score.</summary>
    public static Func<int> GetScore { get; set; } = null!;

    /// <summary>Whether the running game is in Survival mode.</summary>
    public static Func<bool> IsSurvivalMode { get; set; } = null!;

    /// <summary>The platform's network state; by default the desktop's, without a remote backend.</summary>
    public static INetworkReachability Reachability
    {
        get => _reachability ??= _ownReachability = new DesktopReachability();
        set => _reachability = value;
    }

    private static INetworkReachability? _reachability;
    private static DesktopReachability? _ownReachability;

    static PresentationHooks() => Reset();

    /// <summary>Back to the stand-alone defaults.</summary>
    public static void Reset()
    {
        HideBanner = static () => { };
        IsReloadingScene = static () => false;
        SetIsLoadingSave = static _ => { };
        SaveValues = static (_, _) => false;
        SetMode = static (_, _) => false;
        GetLeaderboardPlayer = static _ => false;
        GetScore = static () => Rules.GameSession.GetScore();
        IsSurvivalMode = static () => Rules.GameLogic.isSurvivalMode;
        _ownReachability?.Dispose();
        _ownReachability = null;
        _reachability = null;
    }
}
