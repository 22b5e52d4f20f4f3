using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// The sign-in dialog while it is up: it holds the keys (Tab between the fields, Enter signs in, Escape
/// cancels), sends what was typed once, waits for the network's verdict and shows a refusal on its own line.
/// </summary>
public sealed class SocialSignInPanel : Component
{
    public const string SigningInText = "Signing in\u2026";
    public const string NameMissingText = "Type a name to sign in.";

    public UiTextField? nameField;
    public UiTextField? passwordField;
    public UiText? errorText;
    public UiText? statusText;
    public UiButton? signInButton;
    public UiButton? cancelButton;
    public Color focusOutline = Color.White;
    public Color restOutline = new(1f, 1f, 1f, 0.18f);

    private Action<SocialCredentials?>? _answer;
    private UiButton? _focusBefore;

    /// <summary>True after the player sent a name, until the network answers.</summary>
    public bool IsWaiting { get; private set; }

    public string ErrorLine => errorText?.Text ?? "";

    /// <summary>Takes the next answer; <paramref name="refusal"/>, when given, is shown as why the last one was refused.</summary>
    public void Open(Action<SocialCredentials?> answer, string? refusal)
    {
        // A dialog asked again while it still waits for an answer cancels the old ask.
        var old = _answer;
        _answer = answer;
        old?.Invoke(null);
        IsWaiting = false;
        SetError(refusal ?? "");
        if (statusText is not null) statusText.Text = "";
        SetInteractable(true);
        Focus(nameField is { Text.Length: > 0 } && refusal is null ? passwordField : nameField);
        _focusBefore ??= Runtime.Ui.Focused;
        Runtime.Ui.Focused = null;
        Runtime.Ui.KeyboardOwner = this;
    }

    public void Focus(UiTextField? field)
    {
        if (nameField is not null) nameField.HasFocus = field == nameField;
        if (passwordField is not null) passwordField.HasFocus = field == passwordField;
        Outline(nameField);
        Outline(passwordField);
    }

    public void SignIn()
    {
        if (IsWaiting || _answer is null) return;
        var name = nameField?.Text.Trim() ?? "";
        if (name.Length == 0)
        {
            // Refused here: nothing is sent.
            SetError(NameMissingText);
            Focus(nameField);
            return;
        }

        var password = passwordField?.Text is { Length: > 0 } p ? p : null;
        IsWaiting = true;
        SetError("");
        if (statusText is not null) statusText.Text = SigningInText;
        SetInteractable(false);
        var answer = _answer;
        _answer = null;
        answer(new SocialCredentials(name, password));
    }

    /// <summary>Closes without an answer; a cancel sends nothing. Refused while a sign-in is on its way.</summary>
    public void Cancel()
    {
        if (IsWaiting) return;
        var answer = _answer;
        _answer = null;
        Close();
        answer?.Invoke(null);
    }

    /// <summary>The network took the answer.</summary>
    public void Close()
    {
        IsWaiting = false;
        if (passwordField is not null) passwordField.Text = "";
        if (ReferenceEquals(Runtime.Ui.KeyboardOwner, this)) Runtime.Ui.KeyboardOwner = null;
        if (_focusBefore is { SceneObject.IsDestroyed: false, IsActiveAndEnabled: true }) Runtime.Ui.Focused = _focusBefore;
        _focusBefore = null;
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        Runtime.Destroy(root.Owner);
    }

    protected override void Update()
    {
        if (IsWaiting) return;
        var keys = Runtime.Input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Tab:
                case Key.Down when nameField is { HasFocus: true }:
                case Key.Up when passwordField is { HasFocus: true }:
                    Focus(nameField is { HasFocus: true } ? passwordField : nameField);
                    break;
                case Key.Enter:
                    SignIn();
                    return;
                case Key.Escape:
                    Cancel();
                    return;
            }
        }
    }

    // A scene change takes the dialog with it: the ask ends as a cancel.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Runtime.Ui.KeyboardOwner, this)) Runtime.Ui.KeyboardOwner = null;
        var answer = _answer;
        _answer = null;
        answer?.Invoke(null);
    }

    private void SetInteractable(bool on)
    {
        if (nameField is not null) nameField.Interactable = on;
        if (passwordField is not null) passwordField.Interactable = on;
        if (signInButton is not null) signInButton.Interactable = on;
        if (cancelButton is not null) cancelButton.Interactable = on;
    }

    private void SetError(string text)
    {
        if (errorText is not null) errorText.Text = text;
        if (text.Length > 0) Runtime.Log.Info("The sign-in dialog shows: " + text);
    }

    private void Outline(UiTextField? field)
    {
        if (field?.GetComponent<UiImage>() is { } box) box.OutlineColor = field.HasFocus ? focusOutline : restOutline;
    }
}
