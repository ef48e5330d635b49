using Homeward.Engine.Services;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>The window system's clipboard, through Raylib; it needs the window to be open, as it is whenever a frame runs.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    public string? GetText() => Raylib.GetClipboardText_();
}
