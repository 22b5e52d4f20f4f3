using Tessera.Engine;
using Tessera.Game.Platform;
using Tessera.Game.Scenes;

namespace Tessera.Game.Online;

/// <summary>
/// The stand-in network's sign-in, asked in the game: opens the dialog over the active scene when the
/// network asks who the player is, and closes it when the network has taken the answer.
/// </summary>
public sealed class SocialSignInDialog(GameRuntime runtime) : ISocialLoginPrompt
{
    private SocialSignInPanel? _panel;

    /// <summary>The dialog while it is up, else null.</summary>
    public SocialSignInPanel? Panel => _panel is { SceneObject.IsDestroyed: false } p ? p : null;

    public void AskForCredentials(Action<SocialCredentials?> answer) => Show(answer, null);

    public void AskAgain(string refusal, Action<SocialCredentials?> answer) => Show(answer, refusal);

    public void SignedIn()
    {
        Panel?.Close();
        _panel = null;
    }

    private void Show(Action<SocialCredentials?> answer, string? refusal)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _panel = Panel ?? SignInDialogUi.Build(runtime, SocialNetworkName.Read(runtime.Settings));
        _panel.Open(answer, refusal);
    }
}
