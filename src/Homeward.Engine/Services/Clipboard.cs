namespace Homeward.Engine.Services;

/// <summary>The system clipboard, for text the player may want to paste elsewhere.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard, replacing what was there.</summary>
    void SetText(string text);

    /// <summary>The text on the clipboard, or null when it holds none (or something that is not text).</summary>
    string? GetText();
}

/// <summary>Keeps the last text instead of reaching a system clipboard (tests, simulations).</summary>
public sealed class RecordingClipboard : IClipboard
{
    /// <summary>The last text set; null before any.</summary>
    public string? Text { get; private set; }

    public void SetText(string text) => Text = text;

    public string? GetText() => Text;
}
