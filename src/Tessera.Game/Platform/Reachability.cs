namespace Tessera.Game.Platform;

/// <summary>How the device can reach the outside world.</summary>
public enum Reachability
{
    NotReachable,
    MobileData,
    LocalNetwork,
}

/// <summary>The platform's network state. Reads are cheap and never block: they answer the last check.</summary>
public interface INetworkReachability
{
    Reachability Current { get; }
}
