namespace Tessera.Game.Platform;

/// <summary>Remote configuration: the values the service holds at the moment of asking.</summary>
public interface IRemoteConfiguration
{
    /// <summary>The value held for <paramref name="key"/> as text; a value the service does not hold reads as empty text.</summary>
    string GetStringValue(string key);
}

/// <summary>No remote configuration: every value reads as empty text.</summary>
public sealed class NoRemoteConfiguration : IRemoteConfiguration
{
    public string GetStringValue(string key) => "";
}
