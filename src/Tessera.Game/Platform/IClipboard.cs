namespace Tessera.Game.Platform;

/// <summary>The machine's clipboard, for the text a player shares.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>The stand-alone clipboard: keeps the last text, for a host without one and for tests.</summary>
public sealed class KeptClipboard : IClipboard
{
    public string? Text { get; private set; }

    public void SetText(string text) => Text = text;
}
