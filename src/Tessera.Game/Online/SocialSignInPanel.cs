using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// The sign-in dialog while it is up. Its panel holds the keys: Tab, Up and Down go between the fields and
/// buttons, Enter signs in (from a field too), Escape cancels. It sends what was typed once, waits for the
/// network's verdict and shows a refusal on its own line.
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

    private Action<SocialCredentials?>? _answer;
    private UiButton? _focusBefore;
    private (string Name, string Password)? _typedAtError;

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
        _focusBefore ??= Runtime.Ui.Focused is { } f && GetPanelRoot() is { } root && !root.Holds(f.SceneObject) ? f : null;
        Focus(nameField is { Text.Length: > 0 } && refusal is null ? passwordField : nameField);
    }

    public void Focus(UiTextField? field)
    {
        if (field?.GetComponent<UiButton>() is { } button) Runtime.Ui.Focused = button;
    }

    /// <summary>Enter on a field signs in; a click on it only gives it the focus.</summary>
    public void OnFieldPressed()
    {
        if (Runtime.Ui.IsKeyUsed(Key.Enter)) SignIn();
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
        if (_focusBefore is { SceneObject.IsDestroyed: false, IsActiveAndEnabled: true }) Runtime.Ui.Focused = _focusBefore;
        _focusBefore = null;
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        Runtime.Destroy(root.Owner);
    }

    // The refusal line stands until the player changes what it was about.
    protected override void Update()
    {
        if (_typedAtError is { } typed && typed != Typed()) SetError("");
    }

    // A scene change takes the dialog with it: the ask ends as a cancel.
    protected override void OnDestroy()
    {
        var answer = _answer;
        _answer = null;
        answer?.Invoke(null);
    }

    private UiPanel? GetPanelRoot()
    {
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        return root.Owner.GetComponent<UiPanel>();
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
        _typedAtError = text.Length > 0 ? Typed() : null;
        if (text.Length > 0) Runtime.Log.Info("The sign-in dialog shows: " + text);
    }

    private (string Name, string Password) Typed() => (nameField?.Text ?? "", passwordField?.Text ?? "");
}
