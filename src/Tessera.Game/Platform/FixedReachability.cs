namespace Tessera.Game.Platform;

/// <summary>A network state that never changes: the stand-alone default, and for tests.</summary>
public sealed class FixedReachability(Reachability value) : INetworkReachability
{
    public Reachability Current => value;
}
