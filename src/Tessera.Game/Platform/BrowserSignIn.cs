namespace Tessera.Game.Platform;

/// <summary>An OpenID Connect provider the game signs in with: its issuer address and the game's client id there.</summary>
public sealed record IdentityProviderSettings(Uri Issuer, string ClientId)
{
    public const string DefaultClientId = "tessera-desktop";

    /// <summary>The stored settings that name a provider when the command line does not.</summary>
    public const string IssuerKey = "identityProvider";
    public const string ClientIdKey = "identityProviderClientId";

    /// <summary>An absolute https address, or http on loopback; anything else is refused with null.</summary>
    public static Uri? ParseIssuer(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.UserInfo.Length == 0 && uri.Fragment.Length == 0 && uri.Query.Length == 0
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            ? uri
            : null;
}

/// <summary>Opens an address in the player's own browser. The desktop's opens the system browser; tests drive one.</summary>
public interface ISystemBrowser
{
    /// <summary>False when no browser could be started.</summary>
    bool Open(Uri address);
}

/// <summary>
/// What the game shows while the player signs in in the browser: a "continue in your browser" notice with a
/// cancel. Called on the main thread.
/// </summary>
public interface IBrowserSignInNotice
{
    void Show(string providerName, Action cancel);

    void Close();
}

/// <summary>No notice, for runs without a screen.</summary>
public sealed class NoBrowserSignInNotice : IBrowserSignInNotice
{
    public void Show(string providerName, Action cancel)
    {
    }

    public void Close()
    {
    }
}
