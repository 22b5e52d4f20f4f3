/*
 * Builds the modal notice on its own canvas in one batch and returns its panel, through which both
 * the cancel button and Escape go; the caller's cancel action is stored on that panel.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Online;

namespace Tessera.Game.Scenes;

/// <summary>The browser sign-in's notice: a shade over everything, a window that says where to go on, and a cancel.</summary>
public static class BrowserNoticeUi
{
    public const string CanvasName = "Browser Sign In Canvas";
    public const string ContinueText = "Continue in your browser";

    /// <summary>
    /// Higher than the pause canvas's 5 and the playback canvas's 1, so the notice is drawn over
    /// them.
    /// </summary>
    private const int CanvasSortOrder = 40;
    /// <summary>
    /// Offsets from this anchor grow downward: the title at 50, the button at 262 in a window 330
    /// high.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);

    public static BrowserSignInPanel Build(GameRuntime rt, string networkName, string providerName, Action cancel)
    {
        // Assigned inside the callback, so the return below relies on Batch having run it before
        // returning.
        BrowserSignInPanel? panel = null;
        rt.Batch(() =>
        {
            var canvas = UiKit.Canvas(rt, CanvasName, CanvasSortOrder);
            var focus = canvas.AddComponent<UiPanel>();
            var window = UiKit.ModalWindow(rt, canvas.Transform, new Vector2(480, 330), 0.78f);
            UiKit.Text(rt, "Title", window, LoginWithSocialButton.LoginPrefix + networkName, Top, new Vector2(0, 50), new Vector2(430, 44), 30,
                GameStyle.TextColor, bold: true);
            UiKit.Text(rt, "Continue Text", window, ContinueText, Top, new Vector2(0, 120), new Vector2(430, 36), 26, GameStyle.TextColor);
            UiKit.Text(rt, "Provider Text", window, "Signing in at " + providerName, Top, new Vector2(0, 166), new Vector2(430, 26), 17,
                GameStyle.LabelColor);
            // Added before the button, whose click handler needs the panel; the button is handed
            // back to it afterwards.
            panel = window.Owner.AddComponent<BrowserSignInPanel>(p => p.onCancel = cancel);
            var button = UiKit.Button(rt, "Cancel Button", window, "CANCEL", Top, new Vector2(0, 262), new Vector2(220, 60),
                GameStyle.QuietButtonColor, 24, panel.Cancel);
            panel.cancelButton = button;
            focus.DefaultButton = button;
            focus.OnEscape = panel.Cancel;
        });
        return panel!;
    }
}
