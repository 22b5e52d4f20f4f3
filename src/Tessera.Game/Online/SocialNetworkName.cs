using Tessera.Engine;

namespace Tessera.Game.Online;

/// <summary>The name the player sees for the social network, the word after "Log in with"; a stored setting.</summary>
public static class SocialNetworkName
{
    public const string Key = "socialNetworkName";
    public const string Default = "Tessera ID";

    /// <summary>The setting, or <see cref="Default"/> when it is missing or blank.</summary>
    public static string Read(ISettingsStore settings) =>
        settings.GetString(Key) is { } name && !string.IsNullOrWhiteSpace(name) ? name.Trim() : Default;
}
