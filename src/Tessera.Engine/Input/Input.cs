using System.Numerics;

namespace Tessera.Engine;

public enum RuntimePlatform { Linux, Windows, MacOS, Android, IOS }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum Key { None, Escape, Enter, Space, Tab, Up, Down, Left, Right, Backspace, Delete, Home, End, Digit1, Digit2, Digit3 }

/// <summary>
/// Pointer and keys as the host saw them this frame. Screen positions are pixels with the
/// origin at the top-left, y growing downwards.
/// </summary>
public sealed class Input
{
    private readonly GameRuntime _runtime;
    private readonly List<Touch> _touches = new();
    private readonly List<Key> _keys = new();
    private readonly List<char> _chars = new();
    private bool _held, _wasHeld, _pressedEdge, _releasedEdge;

    internal Input(GameRuntime runtime) => _runtime = runtime;

    public RuntimePlatform Platform { get; set; }
    public bool IsPhone => Platform is RuntimePlatform.Android or RuntimePlatform.IOS;

    public Vector2 MousePosition { get; private set; }
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public bool GetMouseButton(int button) => button == 0 && _held;
    public bool GetMouseButtonDown(int button) => button == 0 && (_held && !_wasHeld || _pressedEdge);
    public bool GetMouseButtonUp(int button) => button == 0 && (!_held && _wasHeld || _releasedEdge);

    public bool GetKeyDown(Key key) => _keys.Contains(key);
    public List<Key> KeysPressed => _keys;
    /// <summary>Characters typed this frame, for text fields.</summary>
    public IReadOnlyList<char> CharsTyped => _chars;
    /// <summary>Text pasted this frame (the host's clipboard on its paste shortcut), or null.</summary>
    public string? PastedText { get; private set; }

    // ---- filled by the host (or a test) before each frame ----

    public void SetMouse(Vector2 position, bool firstButtonHeld)
    {
        MousePosition = position;
        _held = firstButtonHeld;
    }

    /// <summary>A press and release shorter than a frame: reported as both edges this frame.</summary>
    public void SetMouseClickedWithinFrame()
    {
        _pressedEdge = true;
        _releasedEdge = true;
    }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }

    public void PressKey(Key key) => _keys.Add(key);
    public void TypeChar(char c) => _chars.Add(c);
    public void Paste(string text) => PastedText = PastedText is null ? text : PastedText + text;

    /// <summary>This frame's typing went into a field already.</summary>
    internal void ConsumeTyping()
    {
        _chars.Clear();
        PastedText = null;
    }

    internal void BeginFrame() { }

    internal void EndFrame()
    {
        _wasHeld = _held;
        _pressedEdge = _releasedEdge = false;
        _keys.Clear();
        _chars.Clear();
        PastedText = null;
        // Ended and cancelled touches last one frame; began ones become stationary until the host says more.
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.RemoveAt(i);
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved) _touches[i] = t with { Phase = TouchPhase.Stationary };
        }
    }
}
