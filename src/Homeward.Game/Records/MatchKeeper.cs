using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Match.Rulebook;
using Homeward.Menus;
using Homeward.Online;
using Homeward.OnlinePlay;

namespace Homeward.Records;

/// <summary>
/// Keeps the record of the match in progress, and brings a kept match back. It records from the
/// match's feed of events: a roll is a roll the rulebook took, a choice a token it moved. A
/// match comes back by pressing the match's own buttons again, in order, with each roll's value
/// handed to the die, so the game's own code makes every move again. The one thing it writes
/// into the game is the kept match's table rules, before the first press.
/// </summary>
/// <remarks>
/// It stands before the computer players in the scene, so that while a record is replayed its
/// presses come first and a computer seat finds nothing left to press.
/// </remarks>
public sealed class MatchKeeper : Behaviour
{
    public GameScript game = null!;

    /// <summary>The leave dialog's "Yes": leaving that way ends the match, so its record is let go.</summary>
    public Button? leaveButton;

    /// <summary>Where the match says, once, that its record can no longer be kept (the online state's line, unused offline).</summary>
    public Label? note;

    // Room for a long match from the start, so that noting a press never grows the list mid-match.
    private readonly List<MatchEvent> events = new(1024);
    // The feed's rolls and choices since this keeper's last update.
    private readonly List<MatchEvent> fed = new(4);
    private MatchRecord header = new();
    private RecordWriter? writer;
    private KeptMatch? continuing;
    private MatchRecord? replay;
    private int replayed;
    private int leavePresses;
    private bool settled = true;
    private bool finished;
    private bool failureSaid;
    private Runtime? runtime;
    private bool noteDue;

    // What outlives this scene is its runtime's (MatchKeeping); after the scene has gone, the runtime it ran in.
    private MatchKeeping Kept => MatchKeeping.Of(runtime ?? Runtime);
    private RecordShelf? Shelf => Kept.Shelf;
    private KeptMatch? Pending { get => Kept.Pending; set => Kept.Pending = value; }
    private bool PendingWatch { get => Kept.PendingWatch; set => Kept.PendingWatch = value; }
    private int PendingSeek { get => Kept.PendingSeek; set => Kept.PendingSeek = value; }
    private bool PendingPaused { get => Kept.PendingPaused; set => Kept.PendingPaused = value; }

    /// <summary>Seconds a watched replay waits before each press, at normal speed.</summary>
    public const double WatchPause = 0.5;

    /// <summary>True while a finished match is being watched again (its presses paced, nothing recorded).</summary>
    public bool Watching { get; private set; }

    /// <summary>A watched replay holds still while paused; <see cref="StepOnce"/> lets one press through.</summary>
    public bool Paused { get; set; }

    private bool stepOnce;
    private double waited;
    private int seekTo = -1;

    /// <summary>While paused, plays the next press of the watched match.</summary>
    public void StepOnce() => stepOnce = true;

    private TimeProvider Time => Kept.Time;

    /// <summary>True while a kept match is being played again to bring it back.</summary>
    public bool Replaying => replay != null;

    /// <summary>The record of this match so far (while a kept match is brought back: the whole kept record).</summary>
    public MatchRecord Record
    {
        get
        {
            SeeSeed();
            return replay ?? header with { Events = [.. events] };
        }
    }

    // Online: the room's client, and whether the finished match still waits for the room's seed to be kept.
    private OnlineClient? roomClient;
    private bool keepDue;
    private double keepWaited;

    /// <summary>How long a finished online match waits for the room to reveal its seed before it is kept without it.</summary>
    public const double SeedWait = 10;

    /// <summary>This game's share of the online room's dice, when the room took one; null otherwise.</summary>
    public string? OwnContribution { get; private set; }

    /// <summary>
    /// The check of this match's dice against the room's commitment, once the room has revealed
    /// its seed (or a finished match waited for it in vain); null for a match played here, and
    /// while an online one waits for its seed. A watched record is checked by what it holds.
    /// </summary>
    public DiceCheck? Dice
    {
        get
        {
            var record = Record;
            if (record.Commitment is null || record.DiceSeed is null && Online && (keepDue || !finished)) return null;
            return DiceCheck.Of(record, OwnContribution);
        }
    }

    protected override void Start()
    {
        game.Played += Noted;
        game.Disagreed += WriteRecordBeside;
        leavePresses = leaveButton?.Presses ?? 0;
        // The match is given up when its scene goes (Quick exit, a new match): its record stays, and
        // is no longer held, so that the menu of this same window offers it.
        runtime = Runtime;
        runtime.SceneLoaded += Left;

        // Online, the server keeps the match: it is noted here as it is played, but not kept
        // among this computer's matches in progress, since Continue could only play it alone.
        if (OnlineSession.Of(Runtime).Active && !PendingWatch && OnlineSession.Of(Runtime).Client!.Room is { } room)
        {
            Pending = null;
            Online = true;
            roomClient = OnlineSession.Of(Runtime).Client;
            OwnContribution = roomClient!.Contribution;
            header = Header(room, roomClient.FirstCommitment);
            return;
        }
        if (Pending is { } kept && kept.Record.Players == MainMenuScript.howManyPlayers && !LessonStart.Of(Runtime).Pending)
        {
            Pending = null;
            replay = kept.Record;
            header = kept.Record with { Events = [] };
            // The kept match's own rules, whatever the panel says now, before its first roll comes back.
            game.Rules = kept.Record.Rules;
            Watching = PendingWatch;
            PendingWatch = false;
            if (Watching)
            {
                Paused = PendingPaused;
                if (PendingSeek > 0) SeekAhead(PendingSeek);
            }
            PendingSeek = 0;
            PendingPaused = false;
            continuing = kept.Path.Length > 0 && !Watching ? kept : null;
            if (!Watching) Runtime.Application.FastForward = true;
            return;
        }
        Pending = null;
        PendingWatch = false;
        PendingSeek = 0;
        PendingPaused = false;
        header = Header();
        // The lesson is no match of the player's: nothing of it is kept, to continue or to count.
        if (LessonStart.Of(Runtime).Pending) return;
        if (!header.Names.IsDefault) SeatNames.Used(Runtime.Settings, header.Names);
        writer = Shelf?.Begin(header);
        if (Shelf != null && writer == null) Say("records.cannot_keep_match", null);
    }

    private void Left(Scene next)
    {
        if (next == Owner.Scene) return;
        runtime!.SceneLoaded -= Left;
        game.Played -= Noted;
        game.Disagreed -= WriteRecordBeside;
        // Gone before the room showed its seed: the finished match is kept all the same.
        if (keepDue) KeepFinished();
        writer?.Dispose();
        writer = null;
    }

    /// <summary>True once this match's record stopped being written (a full disk, another window holding it).</summary>
    public bool RecordFailed => failureSaid;

    /// <summary>Says once, on screen and (with <paramref name="line"/>) in the log, that this match is not kept any more.</summary>
    private void Say(string key, string? line)
    {
        if (failureSaid) return;
        failureSaid = true;
        if (line != null)
        {
            if (Shelf != null) Shelf.Note(line);
            else Runtime.Log.Write(line);
        }
        if (note == null) return;
        note.Text = Runtime.Texts[key];
        // Shown from the next update: the online play's start, after this one, hides the line offline.
        noteDue = true;
    }

    /// <summary>Whether the writer's last write failed: said once, and the record is kept as far as it got.</summary>
    private void SeeFailure()
    {
        if (writer?.Failure is not { } why || failureSaid) return;
        Say("records.cannot_keep_match",
            $"Match record: writing '{writer.Path}' failed ({why}); the match plays on, its record kept as far as it got ({writer.Written} events) and marked incomplete.");
    }

    /// <summary>True when this match is an online room's: it is the server's record, so nothing is undone or continued here.</summary>
    public bool Online { get; private set; }

    protected override void Update(double deltaTime)
    {
        if (keepDue)
        {
            keepWaited += deltaTime;
            KeepOnceSeedShown();
            if (keepDue) WakeIn(SeedWait - keepWaited);
        }
        if (noteDue && note != null)
        {
            noteDue = false;
            note.Owner.SetActive(true);
        }
        if (replay != null)
        {
            if (finished || (Watching && seekTo < 0 && !Paced(deltaTime))) return;
            Replay();
            return;
        }
        if (finished) return;
        Watch();
    }

    /// <summary>
    /// A roll or a move of the match's feed (not while a kept match comes back: it is on its
    /// record already). It joins the record at this keeper's next update, as the presses it
    /// once counted did, so the record grows on the same frames as it always has.
    /// </summary>
    private void Noted(PlayEvent e)
    {
        if (replay != null || finished) return;
        if (e is Rolled rolled) fed.Add(MatchEvent.Roll(rolled.Colour, rolled.Value));
        else if (e is Moved moved) fed.Add(MatchEvent.Choose(Colours.Of(moved.Token), moved.Token));
    }

    /// <summary>
    /// Beside the line that says the board and the rules came apart: the record up to there, as
    /// its file would hold it, so a report of it carries the match to play again.
    /// </summary>
    private void WriteRecordBeside(string line) =>
        Runtime.Log.Write("The match's record at that point:\n" + System.Text.Encoding.UTF8.GetString(RecordFile.Encode(Record)).TrimEnd('\n'));

    /// <summary>Settles what the feed noted once the die is back, and sees the match's end and the leave button.</summary>
    private void Watch()
    {
        foreach (var e in fed)
        {
            Note(e);
            if (e.Kind == EventKind.Roll) settled = false;
        }
        fed.Clear();
        // A settlement gives the die back: everything up to it is made to last.
        if (!settled && game.DiceRollButton.Interactable)
        {
            settled = true;
            writer?.Settle();
            SeeFailure();
        }
        if (Colours.Parse(game.playerTurn) == null)
        {
            finished = true;
            // The room shows its seed once it is over, a moment after its last event: kept with it.
            if (Online)
            {
                keepDue = true;
                // Often the view that ended the room, seed and all, came with the last event.
                KeepOnceSeedShown();
            }
            if (writer == null) return;
            // Filed while still held, so that no other window offers it on its way to finished/.
            writer.Settle();
            SeeFailure();
            // A record torn by a failed write holds only part of the match: never filed as finished.
            if (writer.Failure is { } why) Shelf?.SetAsideIncomplete(writer.Path, $"its writing failed ({why}) after {writer.Written} events");
            else Shelf?.Finish(writer.Path);
            writer.Dispose();
            writer = null;
            return;
        }
        if (leaveButton != null && leaveButton.Presses != leavePresses)
        {
            leavePresses = leaveButton.Presses;
            if (writer == null) return;
            Shelf?.Discard(writer.Path);
            writer.Dispose();
            writer = null;
        }
    }

    /// <summary>Online, once the board has taken the room's position: the room's events so far are this match's record.</summary>
    internal void TakeRoomRecord(IReadOnlyList<MatchEvent> roomEvents)
    {
        events.Clear();
        events.AddRange(roomEvents);
        // What the board fed before it took the room's position is in the room's events already.
        fed.Clear();
    }

    private void Note(MatchEvent e)
    {
        events.Add(e);
        writer?.Append(e);
        SeeFailure();
    }

    /// <summary>Whether a watched replay may press now: after its pause, and never while paused unless asked to step.</summary>
    private bool Paced(double deltaTime)
    {
        if (Paused && !stepOnce) return false;
        waited += deltaTime;
        if (waited + 1e-9 < WatchPause && !stepOnce)
        {
            WakeIn(WatchPause - waited);
            return false;
        }
        return true;
    }

    /// <summary>Presses the next button of the record as soon as the match offers it.</summary>
    private void Replay()
    {
        var events = replay!.Events;
        while (replayed < events.Length)
        {
            var e = events[replayed];
            if (e.Kind == EventKind.Roll)
            {
                if (!game.DiceRollButton.Clickable || Landed()) return;
                Runtime.Random.Script(e.Value);
                game.DiceRollButton.Press();
            }
            else
            {
                if (!game.TokenButton(e.Value).Clickable || Landed()) return;
                game.TokenButton(e.Value).Press();
            }
            replayed++;
            waited = 0;
            stepOnce = false;
            // One press a frame: the game settles what a press starts over the frames that follow.
            return;
        }
        Caught();
    }

    /// <summary>
    /// Where a watched match is on its record: the events played so far. A seek stands at its
    /// event once the match offers that event's press, as it stood when the event was played.
    /// </summary>
    public int Played => replay != null ? replayed : events.Count;

    /// <summary>True while a watched match plays undrawn through to the event a seek asked for.</summary>
    public bool Seeking => seekTo >= 0;

    /// <summary>
    /// Takes a watched match to the point after <paramref name="played"/> of its events. Ahead, it
    /// plays on undrawn from where it is; back, the match scene starts again and plays the record
    /// from the start undrawn, as Continue does. Pause and the like stay as they were.
    /// </summary>
    public void Seek(int played)
    {
        if (!Watching || replay == null) return;
        played = Math.Clamp(played, 0, replay.Events.Length);
        if (played < replayed)
        {
            Pending = new KeptMatch("", replay, false, default);
            PendingWatch = true;
            PendingSeek = played;
            PendingPaused = Paused;
            Runtime.LoadScene(GameScript.MatchScene);
            return;
        }
        if (played > replayed) SeekAhead(played);
    }

    private void SeekAhead(int played)
    {
        seekTo = played;
        Runtime.Application.FastForward = true;
    }

    /// <summary>Whether a seek has reached its event, now that the match offers that event's press: there it stops.</summary>
    private bool Landed()
    {
        if (seekTo < 0 || replayed < seekTo) return false;
        seekTo = -1;
        waited = 0;
        stepOnce = false;
        Runtime.Application.FastForward = false;
        return true;
    }

    /// <summary>The kept match stands where it stopped: from here on, presses are recorded again onto it.</summary>
    private void Caught()
    {
        var record = replay!;
        seekTo = -1;
        Runtime.Application.FastForward = false;
        if (Watching)
        {
            // A watched match has been seen to its end: it stays on screen as it ended, and nothing is written.
            finished = true;
            return;
        }
        replay = null;
        events.AddRange(record.Events);
        if (continuing != null)
        {
            writer = RecordWriter.Resume(continuing.Path, record, continuing.Cut, out var problem);
            if (problem == RecordShelf.HeldLine) Say("records.open_in_another_window", $"Match record: '{continuing.Path}': {problem}; this window does not write it.");
            else if (writer == null) Say("records.cannot_keep_match", $"Match record: cannot go on writing '{continuing.Path}' ({problem}); the match plays on unkept.");
        }
        continuing = null;
    }

    /// <summary>
    /// Whether the last move may be taken back now: every seat is a person at this computer (a
    /// computer's move is not the player's to take back), the last thing that happened was a
    /// choice (no roll since), and no kept match is being brought back.
    /// </summary>
    public bool CanUndo
    {
        get
        {
            if (Online || replay != null || finished || events.Count == 0 || events[^1].Kind != EventKind.Choose) return false;
            foreach (var seat in header.Seats)
                if (seat != Seat.Person) return false;
            return true;
        }
    }

    /// <summary>
    /// Takes the last move back: the match is played again from its record without that choice,
    /// so it stands at the offer after the same roll, the die showing the same value. Nothing is
    /// rolled anew, so an undo never buys another roll. False when <see cref="CanUndo"/> is not.
    /// </summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        var back = Record.Prefix(events.Count - 1);
        var path = writer?.Path;
        writer?.Dispose();
        writer = null;
        Pending = new KeptMatch(path ?? "", back, Cut: path != null, PlayedUtc: default);
        Runtime.LoadScene(GameScript.MatchScene);
        return true;
    }

    /// <summary>Watches the match just played again, from the game-over card.</summary>
    public void WatchAgain()
    {
        Sound.SoundManagerScript.buttonAudioSource?.Play();
        Pending = new KeptMatch("", Record, false, default);
        PendingWatch = true;
        Runtime.LoadScene(GameScript.MatchScene);
    }

    /// <summary>Keeps the finished online match once the room has shown its seed, or has had its time to.</summary>
    private void KeepOnceSeedShown()
    {
        SeeSeed();
        if (header.DiceSeed is not null || keepWaited >= SeedWait || header.Commitment is null) KeepFinished();
    }

    /// <summary>A finished online match joins the finished ones, to be watched again; it was never among those in progress.</summary>
    private void KeepFinished()
    {
        keepDue = false;
        if (Dice is { } dice) runtime!.Log.Write(dice.ToString());
        if (Shelf?.Begin(header) is not { } done) return;
        foreach (var e in events) done.Append(e);
        done.Settle();
        if (done.Failure is { } why)
        {
            Shelf.Note($"Match record: writing '{done.Path}' failed ({why}); the finished match is kept as far as it got ({done.Written} events), marked incomplete.");
            Shelf.SetAsideIncomplete(done.Path, $"its writing failed ({why}) after {done.Written} events");
        }
        else Shelf.Finish(done.Path);
        done.Dispose();
    }

    /// <summary>
    /// The room's header, as the server writes it, so both records read the same; its dice
    /// commitment is the first this game was shown, which the revealed seed must match.
    /// </summary>
    private MatchRecord Header(RoomView room, string? firstCommitment) => new()
    {
        GameVersion = room.GameVersion,
        Players = room.Players,
        Rules = OnlineProtocol.RulesOf(room),
        Seats = [.. room.Seats.Select(s => Seats.Parse(s.Plays) ?? Seat.Person)],
        Started = room.Started ?? Time.GetLocalNow(),
        Commitment = firstCommitment ?? room.Commitment,
        Contributions = room.Commitment is null ? default : [.. room.Contributions],
        // Online matches count under the names the people used in the room, as the server's record names them.
        Names = SeatNames.ForRecord(room.Seats.Select(s => s.Plays == "person" ? s.Name : "")),
    };

    /// <summary>Takes the online room's seed, and its shares as they stood, into the header once the room has revealed it.</summary>
    private void SeeSeed()
    {
        if (roomClient?.Room is not { Phase: RoomPhase.Over, Seed: { } seed } view || header.DiceSeed is not null || view.Code != roomClient.Code) return;
        // The shares too: fixed since the start, but the view this game first read the header from
        // may have come before the last share of the lobby did.
        header = header with { DiceSeed = seed, Contributions = [.. view.Contributions] };
    }

    private MatchRecord Header()
    {
        var seats = new Seat[4];
        foreach (var c in Colours.All)
            seats[(int)c] = Colours.InPlay(c, MainMenuScript.howManyPlayers) ? Seats.Read(Runtime.Settings, c) : Seat.Person;
        return new MatchRecord
        {
            GameVersion = typeof(MatchKeeper).Assembly.GetName().Version?.ToString() ?? "",
            Players = MainMenuScript.howManyPlayers,
            Seats = [.. seats],
            Seed = Runtime.Random.Seed ?? 0,
            Started = Time.GetLocalNow(),
            Rules = game.Rules,
            Names = SeatNames.ForRecord(SeatNames.ForMatch(Runtime.Settings, MainMenuScript.howManyPlayers)),
        };
    }
}
