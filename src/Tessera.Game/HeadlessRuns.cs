using Tessera.Engine;
using Tessera.Engine.Testing;

namespace Tessera.Game;

/// <summary>The composition of a headless run, for tests and benchmarks.</summary>
public static class HeadlessRuns
{
    /// <summary>
    /// Starts the run of <paramref name="game"/> with the services <paramref name="make"/> builds, or the
    /// stand-alone ones (offline, no outside service); call it before the first scene loads.
    /// </summary>
    public static HeadlessGame WithServices(this HeadlessGame game, Func<GameRuntime, GameServices>? make = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        (make?.Invoke(game.Runtime) ?? new GameServices(game.Runtime)).StartRun();
        return game;
    }
}
