using Tessera.Engine;
using Tessera.Game.Platform;
using Tessera.Game.Scenes;

namespace Tessera.Game.Online;

/// <summary>The notice while the player signs in in the browser; its cancel ends the wait.</summary>
public sealed class BrowserSignInPanel : Component
{
    public UiButton? cancelButton;
    public Action? onCancel;

    public void Cancel()
    {
        var cancel = onCancel;
        onCancel = null;
        Close();
        cancel?.Invoke();
    }

    public void Close()
    {
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        if (!root.Owner.IsDestroyed) Runtime.Destroy(root.Owner);
    }

    // A scene change takes the notice with it: the sign-in is cancelled.
    protected override void OnDestroy()
    {
        var cancel = onCancel;
        onCancel = null;
        cancel?.Invoke();
    }
}

/// <summary>Shows the browser sign-in's notice over the active scene.</summary>
public sealed class BrowserSignInNotice(GameRuntime runtime) : IBrowserSignInNotice
{
    private BrowserSignInPanel? _panel;

    /// <summary>The notice while it is up, else null.</summary>
    public BrowserSignInPanel? Panel => _panel is { SceneObject.IsDestroyed: false } p ? p : null;

    public void Show(string providerName, Action cancel)
    {
        Panel?.Close();
        _panel = BrowserNoticeUi.Build(runtime, SocialNetworkName.Read(runtime.Settings), providerName, cancel);
    }

    public void Close()
    {
        if (Panel is { } panel)
        {
            panel.onCancel = null;
            panel.Close();
        }

        _panel = null;
    }
}
