using Raylib_cs;
using Tessera.Game.Platform;

namespace Tessera.Desktop.Input;

/// <summary>The window's clipboard; called on the main thread, from a button's press.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
