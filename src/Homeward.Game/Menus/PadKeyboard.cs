using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Sound;

namespace Homeward.Menus;

/// <summary>
/// The keyboard on the screen, for a player with only a game pad: A on a text field opens it
/// over everything, with the field's text above the keys. A key types its character into the
/// field through <see cref="TextField.Type"/>, as the keyboard's typing does, so the field's
/// length, its characters and its cleaning hold; a key the field would refuse is locked, out
/// of the highlight's way. B deletes, Start (or Done) closes it. Arrows and Enter, a keyboard
/// player's way to the field, only give the field the focus: they have the keys themselves.
/// </summary>
public sealed class PadKeyboard : Behaviour
{
    /// <summary>The dialog with the keys, hidden until a field asks for it.</summary>
    public SceneObject? panel;

    /// <summary>Where the field's text shows while the keyboard covers the field.</summary>
    public Label? preview;

    /// <summary>The character keys; each is written lower-case and types what its caption shows.</summary>
    public List<Button> keys = new();

    /// <summary>The space bar, locked where the field takes no spaces (a code, an address).</summary>
    public Button? spaceKey;

    private string[] lower = [];
    private TextField? target;
    private Button? openedFrom;
    private bool upper;
    private bool capitalFirst;
    private (int Version, bool Upper) shown = (-1, false);

    /// <summary>The field the keyboard types into while it is open.</summary>
    public TextField? Field => panel is { ActiveSelf: true } ? target : null;

    /// <summary>Whether the keys type capitals now.</summary>
    public bool Upper => upper;

    protected override void Start() => lower = [.. keys.Select(static k => k.Owner.GetComponent<Label>()?.Text ?? "")];

    /// <summary>A pad's A on the field of that name: the field takes the focus, and the keyboard opens over it.</summary>
    public void Open(string fieldName)
    {
        if (Owner.Scene?.Find(fieldName) is not { } o || o.GetComponent<TextField>() is not { } f || !o.ActiveInHierarchy) return;
        f.Focus();
        if (Runtime.Pad.ByKeys || Runtime.Pad.LastUsed != InputDevice.Pad || panel == null) return;
        SoundManagerScript.buttonAudioSource?.Play();
        target = f;
        openedFrom = o.GetComponent<Button>();
        // A name starts with a capital, as on a phone; a code is all capitals whatever the case.
        upper = capitalFirst = f.Kind == TextKind.Name && f.Text.Length == 0;
        panel.SetActive(true);
        Show();
    }

    /// <summary>A character key: its character, in the case shown, goes in as typed.</summary>
    public void Type(string character)
    {
        if (Field is not { } f) return;
        SoundManagerScript.buttonAudioSource?.Play();
        f.Type(upper ? character.ToUpperInvariant() : character);
        Show();
    }

    public void Backspace()
    {
        if (Field is not { } f) return;
        SoundManagerScript.buttonAudioSource?.Play();
        f.Backspace();
        Show();
    }

    public void Shift()
    {
        if (Field == null) return;
        upper = !upper;
        capitalFirst = false;
        Show();
    }

    /// <summary>Closes the keyboard; the field keeps what was typed, and the highlight goes back to it.</summary>
    public void Done()
    {
        if (panel == null) return;
        panel.SetActive(false);
        target?.Blur();
        if (openedFrom is { Clickable: true } back) Runtime.Pad.MoveTo(back);
        target = null;
        openedFrom = null;
    }

    protected override void Update(double deltaTime)
    {
        // Typing on real keys meanwhile, or a field gone from under the keyboard (its panel closed).
        if (Field is not { } f) return;
        if (!f.Owner.ActiveInHierarchy) Done();
        else Show();
    }

    private void Show()
    {
        if (target is not { } f) return;
        // Only the first letter of a name is a capital unasked, however it was typed.
        if (capitalFirst && f.Text.Length > 0) upper = capitalFirst = false;
        if (shown == (f.Version, upper) && preview?.Text == f.Text + TextField.Caret) return;
        shown = (f.Version, upper);
        if (preview != null) preview.Text = f.Text + TextField.Caret;
        var capitals = upper || f.Kind == TextKind.Code;
        for (var i = 0; i < keys.Count && i < lower.Length; i++)
        {
            var c = capitals ? lower[i].ToUpperInvariant() : lower[i];
            if (keys[i].Owner.GetComponent<Label>() is { } label && label.Text != c) label.Text = c;
            // What the field would refuse (a code's 0, O, 1, I and L; an address's accents) is locked.
            var takes = c.Length > 0 && TextField.Allows(f.Kind, f.Kind == TextKind.Code ? char.ToUpperInvariant(c[0]) : c[0]);
            if (keys[i].Interactable != takes) keys[i].Interactable = takes;
        }
        if (spaceKey != null && spaceKey.Interactable != TextField.Allows(f.Kind, ' ')) spaceKey.Interactable = TextField.Allows(f.Kind, ' ');
    }
}
