using System.Numerics;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop.Input;

/// <summary>Copies this frame's mouse and keys from the window into the engine's input.</summary>
public sealed class RaylibInput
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

    public void Fill(Engine.Input input)
    {
        FullscreenToggled = false;
        // The engine works in render pixels; on a scaled desktop the mouse comes in screen points.
        var sw = Math.Max(1, Raylib.GetScreenWidth());
        var sh = Math.Max(1, Raylib.GetScreenHeight());
        var scale = new Vector2((float)Raylib.GetRenderWidth() / sw, (float)Raylib.GetRenderHeight() / sh);
        // The window library keeps only the button's last state, so a press and release inside one
        // frame never shows; clicks that span a frame (any a person makes) arrive as edges.
        input.SetMouse(Raylib.GetMousePosition() * scale, Raylib.IsMouseButtonDown(MouseButton.Left));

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
