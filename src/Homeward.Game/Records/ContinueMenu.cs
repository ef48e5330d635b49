using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Sound;

namespace Homeward.Records;

/// <summary>
/// The main menu's card for kept matches: "Continue" brings back the match that was being
/// played when the game was last closed, with its colours, whose turn it is and when it was
/// played; "Watch again" replays the last finished one. Starting a new match while one is kept
/// asks first. The card stands over the board picture, and gives way to every other panel.
/// </summary>
public sealed class ContinueMenu : Behaviour
{
    public SceneObject card = null!;
    public Label summary = null!;
    public SceneObject continueButton = null!;
    public SceneObject watchButton = null!;
    public Label title = null!;
    public SceneObject mainMenu = null!;
    public SceneObject? settingsPanel;

    /// <summary>The board picture the card stands on, put away while the card shows.</summary>
    public SceneObject? picture;

    /// <summary>A token of each colour on the card, in token order; those that do not play the match are put away.</summary>
    public List<SceneObject> tokens = new();

    public SceneObject replaceDialog = null!;
    public Label replaceNote = null!;

    private KeptMatch? inProgress;
    private KeptMatch? finished;
    private bool heldElsewhere;
    private int askedFor;
    private string? wordedIn;

    /// <summary>The match that Continue would bring back, if any.</summary>
    public KeptMatch? InProgress => inProgress;

    protected override void Start()
    {
        var shelf = MatchKeeping.Of(Runtime).Shelf;
        inProgress = shelf?.InProgress();
        // A match another window is playing is named, not offered: two games writing one file would tear it.
        heldElsewhere = inProgress == null && shelf is { HeldElsewhere: true };
        finished = shelf?.LastFinished();
        var now = MatchKeeping.Of(Runtime).Time.GetLocalNow().DateTime;
        var described = inProgress != null ? KeptMatchSummary.Describe(inProgress, now, Runtime.Texts) : null;
        if (inProgress != null && described == null)
        {
            // The shelf offers only records that follow the rules; this one it could not describe.
            Runtime.Log.Write($"Match record: '{inProgress.Path}' cannot be described; it is not offered.");
            inProgress = null;
        }
        Word(described);
        if ((inProgress ?? finished)?.Record is { } shown && !heldElsewhere)
            for (var c = 0; c < tokens.Count && c < 4; c++) tokens[c].SetActive(Colours.InPlay((Colour)c, shown.Players));
        else if (heldElsewhere)
            // The held match is not read here: its colours are not known.
            foreach (var token in tokens) token.SetActive(false);
        continueButton.SetActive(inProgress != null);
        watchButton.SetActive(finished != null);
        replaceDialog.SetActive(false);
        Update(0);
    }

    // The card's texts in the language in use; again when the settings panel changed it.
    private void Word(string? described = null)
    {
        wordedIn = Runtime.Texts.Language;
        var now = MatchKeeping.Of(Runtime).Time.GetLocalNow().DateTime;
        title.Text = Runtime.Texts[inProgress != null || heldElsewhere ? "records.your_match_is_waiting" : "records.your_last_match"];
        summary.Text = heldElsewhere ? Runtime.Texts["records.open_in_another_window"]
            : (inProgress != null ? described ?? KeptMatchSummary.Describe(inProgress, now, Runtime.Texts) : null)
            ?? (finished != null ? KeptMatchSummary.Describe(finished, now, Runtime.Texts) ?? "" : "");
    }

    protected override void Update(double deltaTime)
    {
        if (wordedIn != Runtime.Texts.Language) Word();
        var show = (inProgress != null || finished != null || heldElsewhere) && mainMenu.ActiveSelf && settingsPanel is not { ActiveSelf: true };
        if (card.ActiveSelf != show) card.SetActive(show);
        if (picture != null && picture.ActiveSelf == show) picture.SetActive(!show);
    }

    /// <summary>Brings the kept match back: its player count, seats and table rules, then every press of its record again.</summary>
    public void Continue()
    {
        if (inProgress is not { } kept) return;
        SoundManagerScript.buttonAudioSource?.Play();
        MainMenuScript.howManyPlayers = kept.Record.Players;
        // The match is played by whoever played it and by its table rules, whatever the panel says now.
        foreach (var c in Colours.All)
            if (Colours.InPlay(c, kept.Record.Players)) Seats.Write(Runtime.Settings, c, kept.Record.Seats[(int)c]);
        kept.Record.Rules.Write(Runtime.Settings);
        MatchKeeping.Of(Runtime).Pending = kept;
        MatchKeeping.Of(Runtime).PendingWatch = false;
        Runtime.LoadScene(GameScript.MatchScene);
    }

    /// <summary>Replays the last finished match, to watch.</summary>
    public void WatchLast()
    {
        if (finished is not { } last) return;
        StartWatching(Runtime, last);
    }

    /// <summary>Opens the match scene to watch <paramref name="kept"/> again; nothing is kept of it.</summary>
    public static void StartWatching(Engine.Hosting.Runtime runtime, KeptMatch kept)
    {
        SoundManagerScript.buttonAudioSource?.Play();
        MainMenuScript.howManyPlayers = kept.Record.Players;
        MatchKeeping.Of(runtime).Pending = kept;
        MatchKeeping.Of(runtime).PendingWatch = true;
        runtime.LoadScene(GameScript.MatchScene);
    }

    /// <summary>
    /// True when a kept match would be replaced by a new one of <paramref name="players"/>: the
    /// question is shown instead, and the new match starts only on the answer.
    /// </summary>
    public bool AsksBeforeReplacing(int players)
    {
        if (inProgress == null) return false;
        askedFor = players;
        replaceNote.Text = KeptMatchSummary.Describe(inProgress, MatchKeeping.Of(Runtime).Time.GetLocalNow().DateTime, Runtime.Texts) ?? "";
        replaceDialog.SetActive(true);
        return true;
    }

    public void ReplaceKept()
    {
        replaceDialog.SetActive(false);
        if (inProgress != null) MatchKeeping.Of(Runtime).Shelf?.Discard(inProgress.Path);
        inProgress = null;
        Owner.Scene?.FindComponent<MainMenuScript>()?.StartMatch(askedFor);
    }

    public void KeepKept()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        replaceDialog.SetActive(false);
    }
}
