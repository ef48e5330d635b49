using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// The keyboard on the screen for a player with only a game pad: A on a text field opens it
/// over everything, a grid of keys the pad's highlight walks, with the field's text above them.
/// The keys are written lower-case; the script shows them in the case they type.
/// </summary>
internal static class PadKeyboardParts
{
    public const string Script = "Pad Keyboard";
    private const string Panel = "Pad Keyboard Panel";

    /// <summary>The character keys, row by row: digits, letters, what an address is made of, and the letters the game's languages add.</summary>
    public static readonly string[] Rows = ["1234567890", "qwertyuiop", "asdfghjkl-", "zxcvbnm.:/", "áàâãäçéèêë", "íîñóôõöúüß"];

    private static readonly Vector2 key = new(52, 42);
    private const float Pitch = 58;
    private const float RowPitch = 48;

    /// <summary>What a field carries for the pad: A on it opens the keyboard; a click still only gives it the focus.</summary>
    public static Press Opens(Vector2 size, string field) => Press.Box(size.X, size.Y).Calls(Script, "Open", field);

    public static Node Make()
    {
        var c = Parts.CanvasCentre;
        var size = new Vector2(Pitch * 10 + 40, 460);
        var top = c.Y - size.Y / 2;
        var left = c.X - Pitch * 4.5f;
        var dialog = Parts.Dialog(Panel).Add(
            new Node("Pad Keyboard Card").Position(c).Shows(Visual.Rect(size.X, size.Y, Palette.Panel, 0.06).Outlined(Palette.PanelEdge, 2).Shadowed()),
            new Node("Pad Keyboard Box").Position(c.X, top + 36).Shows(Visual.Rect(Pitch * 10 - 6, 40, Palette.Background, 0.25).Outlined(Palette.ButtonDarkEdge, 2))
                .Add(new Node("Pad Keyboard Text").Position(left - key.X / 2 + 12, top + 36).Says(new Text("", 20, Palette.TextLight).Left().Within(Pitch * 10 - 30))));
        var y = top + 86;
        var index = 0;
        foreach (var row in Rows)
        {
            for (var i = 0; i < row.Length; i++, index++)
                dialog.Add(Parts.Button($"Pad Key {index}", new(left + i * Pitch, y), key, ButtonStyle.Secondary,
                    new Text(row[i].ToString(), 20, Palette.TextLight).Bold(),
                    // The highlight starts on the first letter, not on Done (the key Escape presses).
                    p => (index == 10 ? p.PadFirst() : p).Calls(Script, "Type", row[i].ToString())));
            y += RowPitch;
        }
        // The last row: Shift, Space, Delete and Done, two, four, two and two keys wide.
        Vector2 Wide(int keys) => new(Pitch * keys - 6, key.Y);
        float At(int first, int keys) => left + (first + (keys - 1) / 2f) * Pitch;
        dialog.Add(
            Parts.Button("Pad Key Shift", new(At(0, 2), y), Wide(2), ButtonStyle.Secondary, new Text("Aa", 20, Palette.TextLight).Bold(),
                p => p.Calls(Script, "Shift")),
            Parts.Button("Pad Key Space", new(At(2, 4), y), Wide(4), ButtonStyle.Secondary, Text.Key("key.space", 18, Palette.TextLight).Bold(),
                p => p.Calls(Script, "Type", " ")),
            // B stands for Backspace, and Start (as Escape) for Done, so the pad's buttons work the keyboard as its keys do.
            Parts.Button("Pad Key Delete", new(At(6, 2), y), Wide(2), ButtonStyle.Secondary, Text.Key("pad.keyboard.delete", 18, Palette.TextLight).Bold(),
                p => p.Key("Backspace").Calls(Script, "Backspace")),
            Parts.Button("Pad Key Done", new(At(8, 2), y), Wide(2), ButtonStyle.Primary, Text.Key("pad.keyboard.done", 18, Palette.Ink).Bold(),
                p => p.Key("Escape").Calls(Script, "Done")),
            new Node("Pad Keyboard Hint").Position(c.X, y + 44).Says(Text.Key("pad.keyboard.hint", 16, Palette.TextMuted).Within(size.X - 30)));
        return new Node(Script).Script("PadKeyboard", new JsonObject()
            .Add("panel", Panel)
            .Add("preview", "Pad Keyboard Text")
            .Add("spaceKey", "Pad Key Space")
            .Add("keys", Json.Texts(Enumerable.Range(0, Rows.Sum(static r => r.Length)).Select(static i => $"Pad Key {i}"))))
            .Add(dialog);
    }
}
