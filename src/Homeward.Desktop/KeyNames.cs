using System.Collections.Frozen;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// The names that scene data uses for keys ("Space", "Enter", "Escape", "1", "A", "F1", "Up",
/// ...). The keypad's digits and Enter read as the main keys, so either can press a button.
/// </summary>
public static class KeyNames
{
    private static readonly string[] digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private static readonly string[] letters = MakeLetters();
    private static readonly string[] functions = ["F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F11", "F12"];

    // Every name made once, before the first key, so a press allocates nothing.
    private static readonly FrozenDictionary<string, string> withControl = Enum.GetValues<KeyboardKey>()
        .Select(Of).OfType<string>().Distinct(StringComparer.Ordinal).ToFrozenDictionary(static n => n, static n => "Ctrl+" + n, StringComparer.Ordinal);

    /// <summary>"Ctrl+Z" for "Z": the name of the key pressed with Control held.</summary>
    public static string WithControl(string name) => withControl.GetValueOrDefault(name) ?? "Ctrl+" + name;

    /// <summary>The name of a key, or null for a key the game has no name for.</summary>
    public static string? Of(KeyboardKey key) => key switch
    {
        KeyboardKey.Space => "Space",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
        KeyboardKey.Escape => "Escape",
        KeyboardKey.Tab => "Tab",
        KeyboardKey.Backspace => "Backspace",
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        KeyboardKey.Left => "Left",
        KeyboardKey.Right => "Right",
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => digits[key - KeyboardKey.Zero],
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => digits[key - KeyboardKey.Kp0],
        >= KeyboardKey.A and <= KeyboardKey.Z => letters[key - KeyboardKey.A],
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => functions[key - KeyboardKey.F1],
        _ => null,
    };

    private static string[] MakeLetters()
    {
        var names = new string[26];
        for (var i = 0; i < names.Length; i++) names[i] = ((char)('A' + i)).ToString();
        return names;
    }
}
