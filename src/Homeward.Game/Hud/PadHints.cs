using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;

namespace Homeward.Hud;

/// <summary>
/// Puts the pad's buttons in the hints while a game pad was the last thing used, and the keys
/// back once a key or the mouse is used again: the key caps (Space under the die, Enter on Play,
/// Esc in the settings) and the hint lines at the foot of the screens. A cap for a key the pad
/// has no button for (the player counts' digits) is hidden meanwhile, as the highlight shows
/// what A presses. The keys' texts are read from the labels when the pad takes over, so what
/// the scene data or a script wrote there comes back as it was. It lies over every scene, with
/// the sound and full-screen switches.
/// </summary>
public sealed class PadHints : Behaviour
{
    /// <summary>
    /// The hints as the pad reads them, by the object whose label says them: a catalogue key (a
    /// hint line), a text that is the same in every language (a button's letter), or null, which
    /// hides the object while the pad is in use.
    /// </summary>
    public static readonly IReadOnlyList<(string Object, string? Pad)> Texts =
    [
        ("DiceRollButton Key Caption", "A"),
        ("Play Key Caption", "A"),
        ("Settings Back Key Caption", "B"),
        ("TwoPlayers Key", null),
        ("ThreePlayers Key", null),
        ("FourPlayers Key", null),
        ("Main Hint", "pad.hint.main"),
        ("Count Hint", "pad.hint.count"),
        ("Online Hint", "pad.hint.online"),
        ("Key Hints", MatchHintKey),
        ("Replay Hints", "pad.hint.watch"),
        // The keys on the dialogs and cards: B cancels as Esc does; A presses what the highlight is on, which the highlight shows.
        ("Leave Enter Key", null),
        ("Leave Esc Key Caption", "B"),
        ("Undo Enter Key", null),
        ("Undo Esc Key Caption", "B"),
        ("Completed Enter Key", null),
        ("Completed Esc Key Caption", "B"),
        ("Completed S Key", null),
        ("Completed W Key", null),
        ("Stats Esc Key Caption", "B"),
        ("Exit Enter Key", null),
        ("Exit Esc Key Caption", "B"),
        ("Replace Enter Key", null),
        ("Replace Esc Key Caption", "B"),
        ("Advert Enter Key", null),
        ("Advert Esc Key Caption", "B"),
        ("LinkNotice Enter Key", null),
        ("LinkNotice Esc Key Caption", "B"),
        ("Continue C Key", null),
        ("Watch last W Key", null),
    ];

    // What each label said before the pad took it over: its catalogue key, or its own text.
    private readonly (string? Key, string? Text)[] keyTexts = new (string?, string?)[Texts.Count];
    private bool hidden;
    private InputDevice showing;

    protected override void Start() => Show(Runtime.Pad.LastUsed);

    /// <summary>The match's hint line as the pad reads it: with Y for the quick words where a room has them, with Back where undo is offered.</summary>
    public const string MatchHintKey = "pad.hint.match";
    public const string MatchUndoHintKey = "pad.hint.match_undo";
    public const string MatchWordsHintKey = "pad.hint.match_words";

    private string matchHint = MatchHintKey;

    protected override void Update(double deltaTime)
    {
        // The match's line is asked for only while the pad's hints show: the keys' need nothing.
        if (Runtime.Pad.LastUsed != showing || showing == InputDevice.Pad && MatchHint() != matchHint) Show(Runtime.Pad.LastUsed);
    }

    // The online match of the scene, looked for once a scene: a search of every object is too
    // dear for each frame.
    private Scene? searched;
    private OnlinePlay.OnlineMatch? online;

    private string MatchHint()
    {
        if (Owner.Scene is not { } scene || scene.Find("Key Hints") == null) return MatchHintKey;
        if (searched != scene) (searched, online) = (scene, scene.FindComponent<OnlinePlay.OnlineMatch>());
        if (online is { WordsOffered: true }) return MatchWordsHintKey;
        return scene.Find("Undo") is { ActiveInHierarchy: true } ? MatchUndoHintKey : MatchHintKey;
    }

    private void Show(InputDevice device)
    {
        showing = device;
        matchHint = MatchHint();
        var pad = device == InputDevice.Pad;
        if (!pad && !hidden) return;
        var scene = Owner.Scene;
        for (var i = 0; i < Texts.Count; i++)
        {
            if (scene?.Find(Texts[i].Object) is not { } o) continue;
            var padText = Texts[i].Pad is MatchHintKey ? matchHint : Texts[i].Pad;
            if (padText is null)
            {
                // Hidden only if it was shown, so a cap another script hid stays hidden.
                if (pad && o.ActiveSelf) { keyTexts[i] = (null, ""); o.SetActive(false); }
                else if (!pad && keyTexts[i].Text != null) { keyTexts[i] = default; o.SetActive(true); }
                continue;
            }
            if (o.GetComponent<Label>() is not { } label) continue;
            if (pad)
            {
                if (keyTexts[i] == default) keyTexts[i] = (label.Key, label.Text);
                // A script that put another hint there (a watcher has nothing to press) gives its pad twin, "pad." and its key.
                if (keyTexts[i].Key is { } own && Runtime.Texts.Has("pad." + own)) padText = "pad." + own;
                // A key keeps the hint in the language in use, should it change meanwhile.
                if (Runtime.Texts.Has(padText)) label.ShowKey(padText, Runtime.Texts[padText]);
                else label.Text = padText;
            }
            else if (keyTexts[i] != default)
            {
                var (key, text) = keyTexts[i];
                if (key != null) label.ShowKey(key, Runtime.Texts[key]);
                else label.Text = text ?? "";
                keyTexts[i] = default;
            }
        }
        hidden = pad;
    }
}
