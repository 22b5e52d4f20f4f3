/*
 * Builds the sign-in dialog as a canvas holding a modal window, with labels, two text fields, two
 * message lines and two buttons placed by fixed offsets from the window's top edge. Build runs the
 * construction inside one runtime batch and hands back the SocialSignInPanel, which receives
 * references to the fields and texts and handles the presses. The panel component has to exist
 * before the buttons, because their click handlers are its methods.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Scenes;

/// <summary>The sign-in dialog's scene data: a shade over everything, a window with the two fields, a line for a refusal and the two buttons.</summary>
public static class SignInDialogUi
{
    public const string CanvasName = "Sign In Canvas";
    public const int NameMaxLength = 32;
    public const int PasswordMaxLength = 128;

    /// <summary>
    /// Above the statistics canvas (25) and below the focus ring's canvas (10,000), so the ring
    /// still shows over this dialog.
    /// </summary>
    private const int CanvasSortOrder = 40;
    private static readonly Color FieldColor = Color.FromBytes(34, 38, 62);
    private static readonly Color ErrorColor = Color.FromBytes(255, 120, 110);
    /// <summary>
    /// Anchor at the middle of the window's top edge: x offsets run from the centre line, y offsets
    /// grow downwards.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);

    /// <summary>
    /// The result leaves the batch through a captured local, so the non-null return relies on the
    /// delegate having run by the time Batch returns.
    /// </summary>
    public static SocialSignInPanel Build(GameRuntime rt, string networkName)
    {
        SocialSignInPanel? panel = null;
        rt.Batch(() => panel = BuildObjects(rt, networkName));
        return panel!;
    }

    private static SocialSignInPanel BuildObjects(GameRuntime rt, string networkName)
    {
        var canvas = UiKit.Canvas(rt, CanvasName, CanvasSortOrder);
        // A panel: it holds the focus and the keys while it is up, over any other panel.
        var focus = canvas.AddComponent<UiPanel>();
        var window = UiKit.ModalWindow(rt, canvas.Transform, new Vector2(480, 480), 0.78f);

        UiKit.Text(rt, "Title", window, LoginWithSocialButton.LoginPrefix + networkName, Top, new Vector2(0, 50), new Vector2(430, 44), 30,
            GameStyle.TextColor, bold: true);
        UiKit.Text(rt, "Hint", window, "Any name will do; a password keeps it yours.", Top, new Vector2(0, 88), new Vector2(430, 26), 17,
            GameStyle.LabelColor);

        // The y values are 100 apart: a field takes from y - 36 (label top) to y + 50 (box
        // bottom), so the first ends at 200 and the second starts at 214.
        var name = Field(rt, window, "Name", "NAME", "your name", 150, NameMaxLength, password: false);
        var password = Field(rt, window, "Password", "PASSWORD (OPTIONAL)", "none", 250, PasswordMaxLength, password: true);

        var error = UiKit.Text(rt, "Error Text", window, "", Top, new Vector2(0, 322), new Vector2(430, 26), 18, ErrorColor, bold: true);
        // A refusal longer than the box is cut rather than run off the dialog.
        error.EndsWithEllipsis = true;
        var status = UiKit.Text(rt, "Status Text", window, "", Top, new Vector2(0, 348), new Vector2(430, 24), 17, GameStyle.LabelColor);

        var panel = window.Owner.AddComponent<SocialSignInPanel>(p =>
        {
            p.nameField = name;
            p.passwordField = password;
            p.errorText = error;
            p.statusText = status;
        });
        // Centres at -110 and 110 with a width of 190 leave a gap of 30 between the two buttons.
        panel.cancelButton = UiKit.Button(rt, "Cancel Button", window, "CANCEL", Top, new Vector2(-110, 412), new Vector2(190, 60),
            GameStyle.QuietButtonColor, 24, panel.Cancel);
        panel.signInButton = UiKit.Button(rt, "Sign In Button", window, "SIGN IN", Top, new Vector2(110, 412), new Vector2(190, 60),
            GameStyle.PlayColor, 24, panel.SignIn);
        // Field puts a UiButton on the same object as the text field, which is why these lookups
        // can assume one.
        name.GetComponent<UiButton>()!.AddListener(panel.OnFieldPressed);
        password.GetComponent<UiButton>()!.AddListener(panel.OnFieldPressed);
        focus.DefaultButton = name.GetComponent<UiButton>();
        focus.OnEscape = panel.Cancel;
        return panel;
    }

    /// <summary>
    /// Places a label centred 24 above y and a 56-high box centred 22 below it; y = 150 gives a
    /// label at 126 and a box from 144 to 200. The label's left pivot at x = 40 lines up with the
    /// 400-wide box centred in the 480-wide window.
    /// </summary>
    private static UiTextField Field(GameRuntime rt, Transform window, string name, string label, string placeholder, float y, int maxLength, bool password)
    {
        UiKit.Text(rt, name + " Label", window, label, new Vector2(0, 0f), new Vector2(40, y - 24), new Vector2(400, 24), 16, GameStyle.LabelColor,
            bold: true, align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        var box = UiKit.Rect(rt, name + " Field", window, Top, new Vector2(0, y + 22), new Vector2(400, 56));
        box.AddComponent<UiImage>(i =>
        {
            i.Color = FieldColor;
            i.CornerRadius = 14;
            i.OutlineWidth = 2.5f;
            i.OutlineColor = new Color(1f, 1f, 1f, 0.18f);
        });
        // The field's button puts it in the focus order; a click on the box gives it the focus.
        box.AddComponent<UiButton>(b =>
        {
            // These tints multiply the box's colour: white leaves it as set, 1.1 lightens it a
            // little under the pointer.
            b.NormalColor = Color.White;
            b.HighlightedColor = new Color(1.1f, 1.1f, 1.1f);
            b.PressedColor = Color.White;
        });
        // An inset of 18 on both sides of the 400-wide box leaves 364 for the text.
        var text = UiKit.Text(rt, "Text", box.Transform, "", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(364, 56), 24,
            GameStyle.TextColor, align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        return box.AddComponent<UiTextField>(f =>
        {
            f.Display = text;
            f.MaxLength = maxLength;
            f.IsPassword = password;
            f.Placeholder = placeholder;
            f.TextColor = GameStyle.TextColor;
            f.PlaceholderColor = GameStyle.LabelColor.WithAlpha(0.6f);
        });
    }
}
