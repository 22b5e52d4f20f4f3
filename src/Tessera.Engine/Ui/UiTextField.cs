namespace Tessera.Engine;

/// <summary>
/// A one-line text entry. While it has the focus (its owner gives it), typed characters go in at the caret,
/// Backspace, Delete, Left, Right, Home and End edit, and a paste inserts the first line of the clipboard.
/// It shows itself through <see cref="Display"/>: the text (or one mask character per character) with a caret,
/// or the placeholder when empty and unfocused.
/// </summary>
public sealed class UiTextField : Component
{
    public const char Caret = '|';

    private string _text = "";
    private UiButton? _button;
    private bool _interactable = true;
    private string? _shown;
    private (string, int, bool, bool, bool, char, string) _shownState;

    private UiText? _display;

    public UiText? Display
    {
        get => _display;
        set
        {
            _display = value;
            if (value is not null) value.KeepsEndInView = true;
        }
    }

    public int MaxLength { get; set; } = 64;
    public bool IsPassword { get; set; }
    public char MaskChar { get; set; } = '\u2022';
    public string Placeholder { get; set; } = "";
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(1f, 1f, 1f, 0.45f);
    /// <summary>Set by the owner; a field with a <see cref="UiButton"/> on its object has the focus exactly while that button has it.</summary>
    public bool HasFocus { get; set; }

    /// <summary>False while the owner waits on what was typed: the field keeps its text and takes no keys or focus.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (_button is not null) _button.Interactable = value;
        }
    }

    /// <summary>The caret's place, 0 (before the first character) to the text's length.</summary>
    public int CaretIndex { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            _text = Clean(value ?? "", MaxLength);
            CaretIndex = _text.Length;
        }
    }

    // With a button the field takes part in the UI's focus: Tab reaches it, and a click on it gives it the focus.
    protected override void Awake()
    {
        _button = GetComponent<UiButton>();
        if (_button is null) return;
        _button.Interactable = _interactable;
        _button.AddListener(() => Runtime.Ui.Focused = _button);
    }

    protected override void Update()
    {
        if (_button is not null) HasFocus = Runtime.Ui.Focused == _button && _button.IsActiveAndEnabled;
        if (HasFocus && Interactable) Edit(Runtime.Input);
        Refresh();
    }

    private void Edit(Input input)
    {
        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace when CaretIndex > 0:
                    var from = StartOfCharBefore(CaretIndex);
                    _text = _text.Remove(from, CaretIndex - from);
                    CaretIndex = from;
                    break;
                case Key.Delete when CaretIndex < _text.Length:
                    _text = _text.Remove(CaretIndex, EndOfCharAt(CaretIndex) - CaretIndex);
                    break;
                case Key.Left when CaretIndex > 0:
                    CaretIndex = StartOfCharBefore(CaretIndex);
                    break;
                case Key.Right when CaretIndex < _text.Length:
                    CaretIndex = EndOfCharAt(CaretIndex);
                    break;
                case Key.Home:
                    CaretIndex = 0;
                    break;
                case Key.End:
                    CaretIndex = _text.Length;
                    break;
            }
        }

        InsertTyping(input);
    }

    /// <summary>
    /// Puts this frame's typing in at once: the window reports keys and characters apart, so a Tab or
    /// Enter typed right after the text would otherwise move the focus or submit before the text is in.
    /// </summary>
    internal void TakeTyping(Input input)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        InsertTyping(input);
        input.ConsumeTyping();
    }

    private void InsertTyping(Input input)
    {
        // All at once, so a character typed as a surrogate pair stays whole.
        if (input.CharsTyped.Count > 0) Insert(string.Concat(input.CharsTyped));
        if (input.PastedText is { Length: > 0 } pasted) Insert(pasted);
    }

    private void Insert(string s)
    {
        var clean = Clean(s, MaxLength - _text.Length);
        if (clean.Length == 0) return;
        _text = _text.Insert(CaretIndex, clean);
        CaretIndex += clean.Length;
    }

    // Text is built only when something it shows changed, so an idle field costs nothing per frame.
    private void Refresh()
    {
        if (Display is null) return;
        var state = (_text, CaretIndex, HasFocus, Interactable, IsPassword, MaskChar, Placeholder);
        if (_shown is not null && state == _shownState) return;
        _shownState = state;
        string shown;
        if (_text.Length == 0 && !HasFocus) shown = Placeholder;
        else
        {
            var body = IsPassword ? new string(MaskChar, CountChars(_text)) : _text;
            var caret = IsPassword ? CountChars(_text[..CaretIndex]) : CaretIndex;
            shown = HasFocus && Interactable ? body.Insert(caret, Caret.ToString()) : body;
        }

        if (shown == _shown) return;
        _shown = shown;
        Display.Text = shown;
        Display.Color = _text.Length == 0 && !HasFocus ? PlaceholderColor : TextColor;
    }

    /// <summary>The first line of <paramref name="s"/>, without control characters, cut to <paramref name="room"/> characters (never inside a pair).</summary>
    private static string Clean(string s, int room)
    {
        if (room <= 0) return "";
        var line = s.AsSpan();
        var end = line.IndexOfAny('\r', '\n');
        if (end >= 0) line = line[..end];
        var b = new System.Text.StringBuilder(Math.Min(line.Length, room));
        for (var i = 0; i < line.Length && b.Length < room; i++)
        {
            var c = line[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]) && b.Length + 2 <= room) { b.Append(c).Append(line[i + 1]); }
                i++;
                continue;
            }

            if (char.IsLowSurrogate(c) || char.IsControl(c)) continue;
            b.Append(c);
        }

        return b.ToString();
    }

    private int StartOfCharBefore(int index) => index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? index - 2 : index - 1;

    private int EndOfCharAt(int index) => index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? index + 2 : index + 1;

    private static int CountChars(string s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++) if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }
}
