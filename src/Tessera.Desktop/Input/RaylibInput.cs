using System.Numerics;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop.Input;

/// <summary>Copies this frame's mouse and keys from the window into the engine's input.</summary>
/// <param name="clicks">The server's own list of button events, where there is one: every press and release then counts.</param>
public sealed class RaylibInput(RawClicks? clicks = null)
{
    private static readonly Dictionary<KeyboardKey, Key> Keys = new()
    {
        [KeyboardKey.Escape] = Key.Escape,
        [KeyboardKey.Enter] = Key.Enter,
        [KeyboardKey.KpEnter] = Key.Enter,
        [KeyboardKey.Space] = Key.Space,
        [KeyboardKey.Tab] = Key.Tab,
        [KeyboardKey.Up] = Key.Up,
        [KeyboardKey.Down] = Key.Down,
        [KeyboardKey.Left] = Key.Left,
        [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.Backspace] = Key.Backspace,
        [KeyboardKey.Delete] = Key.Delete,
        [KeyboardKey.Home] = Key.Home,
        [KeyboardKey.End] = Key.End,
        [KeyboardKey.One] = Key.Digit1,
        [KeyboardKey.Two] = Key.Digit2,
        [KeyboardKey.Three] = Key.Digit3,
        [KeyboardKey.Kp1] = Key.Digit1,
        [KeyboardKey.Kp2] = Key.Digit2,
        [KeyboardKey.Kp3] = Key.Digit3,
    };

    /// <summary>F11 was pressed this frame: the host switches between window and full screen.</summary>
    public bool FullscreenToggled { get; private set; }

    private bool _held, _pressed, _clickedWithinFrame;
    private Vector2 _mouse;

    /// <summary>This frame's pointer in render pixels, after <see cref="ReadMouse"/>.</summary>
    public Vector2 Mouse => _mouse;
    /// <summary>The first button went down this frame (a click within the frame too).</summary>
    public bool Pressed => _pressed;
    public bool Held => _held;

    /// <summary>Reads this frame's pointer and first button; once per frame, before anything asks for them.</summary>
    public void ReadMouse()
    {
        // The engine works in render pixels; on a scaled desktop the mouse comes in screen points.
        var sw = Math.Max(1, Raylib.GetScreenWidth());
        var sh = Math.Max(1, Raylib.GetScreenHeight());
        var scale = new Vector2((float)Raylib.GetRenderWidth() / sw, (float)Raylib.GetRenderHeight() / sh);
        _mouse = Raylib.GetMousePosition() * scale;
        _clickedWithinFrame = false;
        if (clicks is null)
        {
            // The window library keeps only the button's last state, so a press and release inside one
            // frame never shows here; clicks that span a frame arrive as edges.
            _held = Raylib.IsMouseButtonDown(MouseButton.Left);
            _pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            return;
        }

        Span<bool> events = stackalloc bool[16];
        var n = clicks.Take(events);
        _pressed = false;
        if (n == 0) return;
        // The window library's position may be a move behind the button events; the server's is now.
        var window = Raylib.GetWindowPosition();
        var on = true;
        if (clicks.Pointer() is var (x, y))
        {
            var p = new Vector2(x - window.X, y - window.Y);
            // Inside the window's rectangle and not under another window over it (the pointer's last
            // enter or leave, as the window library saw it).
            on = p.X >= 0 && p.Y >= 0 && p.X < sw && p.Y < sh && Raylib.IsCursorOnScreen();
            if (on || _held) _mouse = p * scale;
        }
        var released = false;
        for (var i = 0; i < n; i++)
        {
            // A press elsewhere on the screen is not ours; the release of one of ours always is.
            if (events[i] && !_held && on) _held = _pressed = true;
            else if (!events[i] && _held)
            {
                _held = false;
                released = true;
            }
        }
        _clickedWithinFrame = _pressed && released && !_held;
    }

    public void Fill(Engine.Input input)
    {
        FullscreenToggled = false;
        input.SetMouse(_mouse, _held);
        if (_clickedWithinFrame) input.SetMouseClickedWithinFrame();

        // The queue keeps presses that were released within the same frame.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (Keys.TryGetValue(k, out var key)) input.PressKey(key);
            else if (k == KeyboardKey.F11) FullscreenToggled = true;
        }
        // Held editing keys repeat, as in any text box.
        foreach (var repeat in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(repeat)) input.PressKey(Keys[repeat]);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V) || shift && Raylib.IsKeyPressed(KeyboardKey.Insert))
        {
            // The window library answers null when the clipboard holds no text.
            if (Raylib.GetClipboardText_() is { Length: > 0 } pasted) input.Paste(pasted);
        }
        else
        {
            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (c > 0 && c <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF))
                    foreach (var unit in char.ConvertFromUtf32(c))
                        if (!char.IsControl(unit)) input.TypeChar(unit);
        }
    }

    private static readonly KeyboardKey[] RepeatKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];
}
