namespace Tessera.Game.Platform;

/// <summary>Ad mediation, as far as the scene flow needs it: the banner and a defeat advertisement that reloads the scene.</summary>
public interface IAdMediation
{
    void HideBanner();

    /// <summary>True while a defeat advertisement is showing that reloads the scene itself when it closes.</summary>
    bool IsReloadingScene { get; }
}

/// <summary>No advertisements: no banner to hide, nothing ever reloads the scene.</summary>
public sealed class NoAdMediation : IAdMediation
{
    public void HideBanner() { }

    public bool IsReloadingScene => false;
}
