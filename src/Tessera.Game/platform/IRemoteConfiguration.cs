namespace Tessera.Game.Platform;

/// <summary>Remote configuration: values the backend may set, each with the game's own default.</summary>
public interface IRemoteConfiguration
{
    string GetString(string key, string defaultValue);
}

/// <summary>No remote configuration: every value is the game's default.</summary>
public sealed class NoRemoteConfiguration : IRemoteConfiguration
{
    public string GetString(string key, string defaultValue) => defaultValue;
}
