using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match;

namespace Homeward.Menus;

/// <summary>
/// The seats on the player-count panel: each colour can be a person or the computer at a
/// strength, and the computer's pace can be set. The rows show the seats for one player count
/// at a time, chosen with a small switch: the colours that play at that count come first, in
/// the order they take their turns, and the rest are marked as sitting out. The count shown
/// is the last one played or chosen here. Below the counts it shows the table rules, each a
/// switch, all off unless chosen. Every choice is kept in the settings.
/// </summary>
public sealed class SeatsMenu : Behaviour
{
    /// <summary>The player count whose seats are shown: 2, 3 or 4; the last count played unless switched since.</summary>
    public const string SeatsForKey = "SeatsFor";

    /// <summary>Each colour's seat caption, in token order: red, green, blue, yellow.</summary>
    public List<Label> seatLabels = new();

    /// <summary>Each colour's whole row (token, name, seat button), in token order; moved to its place in the turn order.</summary>
    public List<SceneObject> seatRows = new();

    /// <summary>Each colour's name beside its token, in token order.</summary>
    public List<Label> seatNames = new();

    /// <summary>Each colour's token, in token order.</summary>
    public List<Visual> seatTokens = new();

    /// <summary>Each colour's player's name, in token order, and the button beside it that steps through the names used before.</summary>
    public List<TextField> nameFields = new();
    public List<Button> pickButtons = new();

    /// <summary>The switch's three choices, for 2, 3 and 4 players.</summary>
    public List<Button> countChoices = new();

    public Label? speedLabel;

    /// <summary>The table rules' heading and its note, and each rule's caption and value, in the order of <see cref="TableRules.All"/>.</summary>
    public Label? rulesHeading;
    public Label? rulesNote;
    public List<Label> ruleCaptions = new();
    public List<Label> ruleValues = new();

    /// <summary>Where the first row stands, and the distance between rows.</summary>
    public float firstRowY;
    public float rowStep = 48;

    /// <summary>The switch's chosen and other looks.</summary>
    public Rgba chosenFill = new(0xFF, 0xCA, 0x28);
    public Rgba otherFill = new(0x2F, 0x3D, 0x52);
    public Rgba chosenInk = new(0x1B, 0x23, 0x30);
    public Rgba otherInk = new(0xF4, 0xEF, 0xE3);
    public Rgba sittingOutInk = new(0x5B, 0x67, 0x7A);
    public Rgba sittingOutFill = new(0x2A, 0x36, 0x48);
    public Rgba sittingOutCaption = new(0xF4, 0xEF, 0xE3);

    private readonly Rgba[] nameInks = new Rgba[4];
    private readonly Rgba[] tokenFills = new Rgba[4];
    private readonly Rgba[] seatFills = new Rgba[4];
    private readonly Rgba[] seatInks = new Rgba[4];
    private bool captured;

    /// <summary>The count whose seats are shown now.</summary>
    public int ShownCount => Math.Clamp(Runtime.Settings.GetInt(SeatsForKey, 4), 2, 4);

    /// <summary>
    /// The colours that play at <paramref name="players"/>, in the order they take turns: the
    /// match opens with yellow for three players and with red otherwise, then follows
    /// <see cref="Colours.Next"/>.
    /// </summary>
    public static IReadOnlyList<Colour> TurnOrder(int players)
    {
        var order = new List<Colour>(4);
        string? at = players == 3 ? "YELLOW" : "RED";
        while (at != null && Colours.Parse(at) is { } c && !order.Contains(c))
        {
            order.Add(c);
            at = Colours.Next(at, players);
        }
        return order;
    }

    private readonly int[] namesSeen = new int[4];

    protected override void Start()
    {
        Capture();
        for (var c = 0; c < nameFields.Count && c < 4; c++)
        {
            // Typed as an online name is cleaned, so one person counts under one name here and in a room.
            nameFields[c].Rule = Online.PlayerNames.Typed;
            nameFields[c].Text = SeatNames.Read(Runtime.Settings, (Colour)c);
            namesSeen[c] = nameFields[c].Version;
        }
        Show();
    }

    // Settings changes elsewhere (the pace on the settings panel) show here without a reload.
    protected override void Update(double deltaTime)
    {
        for (var c = 0; c < nameFields.Count && c < 4; c++)
        {
            if (nameFields[c].Version == namesSeen[c]) continue;
            namesSeen[c] = nameFields[c].Version;
            SeatNames.Write(Runtime.Settings, (Colour)c, nameFields[c].Text);
        }
        Show();
    }

    /// <summary>Puts the next of the names used before in the named colour's seat, round to none.</summary>
    public void PickName(string colour)
    {
        if (Colours.Parse(colour) is not { } c || (int)c >= nameFields.Count) return;
        var field = nameFields[(int)c];
        field.Text = SeatNames.NextRecent(Runtime.Settings, field.Text);
        SeatNames.Write(Runtime.Settings, c, field.Text);
        namesSeen[(int)c] = field.Version;
    }

    /// <summary>Person → easy → normal → hard → person, for the colour named.</summary>
    public void CycleSeat(string colour)
    {
        if (Colours.Parse(colour) is not { } c) return;
        var next = (Seat)(((int)Seats.Read(Runtime.Settings, c) + 1) % 4);
        Seats.Write(Runtime.Settings, c, next);
        Show();
    }

    public void CycleSpeed()
    {
        Runtime.Settings.SetInt(Seats.SpeedKey, Seats.NextPace(Runtime.Settings));
        Show();
    }

    /// <summary>Switches the table rule named as in a record ("three-sixes", ...); any other name does nothing.</summary>
    public void ToggleRule(string name)
    {
        if (TableRules.Parse(name) is not { } rule) return;
        var rules = TableRules.Read(Runtime.Settings);
        rules.With(rule, !rules.Has(rule)).Write(Runtime.Settings);
        Show();
    }

    /// <summary>Shows the seats for the count given as "2", "3" or "4"; anything else does nothing.</summary>
    public void ShowSeatsFor(string count)
    {
        if (count is not ("2" or "3" or "4")) return;
        Runtime.Settings.SetInt(SeatsForKey, count[0] - '0');
        Show();
    }

    private void Capture()
    {
        if (captured) return;
        captured = true;
        for (var c = 0; c < 4; c++)
        {
            if (c < seatNames.Count) nameInks[c] = seatNames[c].Color;
            if (c < seatTokens.Count) tokenFills[c] = seatTokens[c].Color;
            if (c >= seatLabels.Count) continue;
            seatInks[c] = seatLabels[c].Color;
            if (seatLabels[c].Owner.GetComponent<Visual>() is { } v) seatFills[c] = v.Color;
        }
    }

    private void Show()
    {
        var players = ShownCount;
        var order = TurnOrder(players);
        var slot = 0;
        foreach (var c in order) Place(c, slot++, playing: true);
        foreach (var c in Colours.All)
            if (!order.Contains(c)) Place(c, slot++, playing: false);
        for (var i = 0; i < countChoices.Count; i++)
        {
            var chosen = i + 2 == players;
            var choice = countChoices[i].Owner;
            if (choice.GetComponent<Visual>() is { } look) look.Color = chosen ? chosenFill : otherFill;
            if (choice.GetComponent<Label>() is { } caption) caption.Color = chosen ? chosenInk : otherInk;
        }
        ShowPace();
        ShowRules();
    }

    // The pace's caption as last worded: it is built again only when the pace or the language changes, not every frame.
    private int shownPace = -1;
    private string? shownLanguage;

    private void ShowPace()
    {
        var pace = Seats.Speed(Runtime.Settings);
        if (speedLabel == null || pace == shownPace && Runtime.Texts.Language == shownLanguage) return;
        (shownPace, shownLanguage) = (pace, Runtime.Texts.Language);
        speedLabel.Text = Runtime.Texts.Format("seats.pace", ("pace", Runtime.Texts[Seats.PaceKey(pace)]));
    }

    private void ShowRules()
    {
        if (rulesHeading != null) rulesHeading.Text = Runtime.Texts[TableRuleTexts.Heading];
        if (rulesNote != null) rulesNote.Text = Runtime.Texts[TableRuleTexts.AllOff];
        var rules = TableRules.Read(Runtime.Settings);
        for (var i = 0; i < TableRules.All.Length; i++)
        {
            var rule = TableRules.All[i];
            var on = rules.Has(rule);
            if (i < ruleCaptions.Count)
            {
                ruleCaptions[i].Text = Runtime.Texts[TableRuleTexts.Caption(rule)];
                ruleCaptions[i].Color = on ? otherInk : sittingOutCaption.WithAlpha(200);
            }
            if (i >= ruleValues.Count) continue;
            var value = ruleValues[i];
            value.Text = Runtime.Texts[on ? TableRuleTexts.On : TableRuleTexts.Off];
            value.Color = on ? chosenInk : otherInk;
            if (value.Owner.GetComponent<Visual>() is { } look) look.Color = on ? chosenFill : sittingOutFill;
        }
    }

    private void Place(Colour c, int slot, bool playing)
    {
        var i = (int)c;
        if (i < seatRows.Count)
        {
            var row = seatRows[i];
            var at = new Vector3(row.Position.X, firstRowY + rowStep * slot, row.Position.Z);
            if (row.Position != at) row.Position = at;
        }
        if (i < seatNames.Count) seatNames[i].Color = playing ? nameInks[i] : sittingOutInk;
        if (i < seatTokens.Count) seatTokens[i].Color = playing ? tokenFills[i] : tokenFills[i].WithAlpha(70);
        var seat = Seats.Read(Runtime.Settings, c);
        // Only a person carries a name: the computer's seat and one that sits out show none.
        var named = playing && seat == Seat.Person;
        if (i < nameFields.Count && nameFields[i].Owner.ActiveSelf != named) nameFields[i].Owner.SetActive(named);
        if (i < pickButtons.Count && pickButtons[i].Owner.ActiveSelf != named) pickButtons[i].Owner.SetActive(named);
        if (i >= seatLabels.Count) return;
        var label = seatLabels[i];
        label.Text = !playing ? Runtime.Texts["seat.sits_out"] : TurnView.Of(Runtime).SeatName(seat);
        label.Color = playing ? seatInks[i] : sittingOutCaption;
        if (label.Owner.GetComponent<Button>() is { } button) button.Interactable = playing;
        if (label.Owner.GetComponent<Visual>() is { } fill) fill.Color = playing ? seatFills[i] : sittingOutFill;
    }
}
