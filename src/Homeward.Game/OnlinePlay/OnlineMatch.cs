using System.Collections.Concurrent;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Match.Rulebook;
using Homeward.Menus;
using Homeward.Online;
using Homeward.Records;
using Homeward.Sound;
using Microsoft.AspNetCore.SignalR.Client;

namespace Homeward.OnlinePlay;

/// <summary>
/// Plays the online room of <see cref="OnlineSession"/> in the match scene. The server decides:
/// a press of the die or a token here is not run but sent to the server, and only on this
/// seat's turn; the room's events come back, in order, and each is applied to this game's
/// rulebook (a <see cref="MatchState"/>) first, then played through the match's own buttons,
/// one press at a time when the match offers it, each roll's value handed to the die, as a
/// kept record is played again. So a move made at another computer looks and sounds the same
/// as one made here. The room is the truth: where the board would come out differently (an
/// event it cannot take, or a settlement that leaves another position than the rulebook's),
/// the match says it is out of step and takes the rulebook's position, and its record becomes
/// the room's.
/// </summary>
public sealed partial class OnlineMatch : Behaviour
{
    public GameScript game = null!;
    public MatchKeeper keeper = null!;

    /// <summary>The connection's state, in a word; shown only in an online match.</summary>
    public Label state = null!;

    /// <summary>The ways out of the match, each of which gives the seat up.</summary>
    public List<Button> leaveButtons = new();

    /// <summary>
    /// The game-over card's Play again: online, the room's host plays again in the same room, and
    /// the others say they play again too once the host has; it is shown to nobody else.
    /// </summary>
    public SceneObject? playAgain;

    /// <summary>The leave dialog's note, which online tells what happens to the seat.</summary>
    public Label? leaveNote;

    /// <summary>The catalogue key of <see cref="leaveNote"/>'s text online.</summary>
    public const string LeaveNoteKey = "online.leave_note";

    /// <summary>The catalogue key of <see cref="leaveNote"/>'s text while the room is watched.</summary>
    public const string WatchLeaveNoteKey = "online.watch_leave_note";

    /// <summary>The key hints at the foot of the board, which a watcher has none of but leaving.</summary>
    public Label? keyHints;

    /// <summary>The catalogue key of <see cref="keyHints"/> while the room is watched.</summary>
    public const string WatchKeysKey = "match.keys_watching";

    /// <summary>The catalogue key of the state line while the room is watched, not played.</summary>
    public const string WatchingKey = "online.watching";

    /// <summary>The catalogue key of the line shown while the board takes the room's position.</summary>
    public const string OutOfStepKey = "online.out_of_step";

    /// <summary>The log's line when the board takes the room's position.</summary>
    public const string OutOfStepLine = "Out of step with the room, catching up";

    /// <summary>Seconds the out-of-step line stays in place of the connection's state.</summary>
    public const double OutOfStepShown = 4;

    /// <summary>More events than this waiting to be played, and the match is fast-forwarded to them.</summary>
    public const int CatchUpLead = 3;

    // Written on the client's threads, read on the frame: events, and refusals to log.
    private readonly ConcurrentQueue<RoomEvent> arrived = new();
    private readonly ConcurrentQueue<string> refusals = new();
    private readonly ConcurrentQueue<RoomView> views = new();
    private readonly SeatPresence presence = new();
    // Per colour: the state its panel's seat label was last written for, and the second of absence it shows.
    private readonly SeatPresence.State[] shownPresence = new SeatPresence.State[4];
    private readonly int[] shownSeconds = new int[4];
    private readonly int?[] shownCountdown = new int?[4];
    private readonly QuickWords quickWords = new();
    private readonly string?[] shownWord = new string?[4];
    // A seat's label as the scene drew it, so that it goes back to that after a countdown.
    private readonly Rgba?[] seatInk = new Rgba?[4];

    /// <summary>The seat in turn's label while its last seconds count down: the warm ink the panels use for news, so it is seen.</summary>
    public Rgba countdownInk = new(0xFF, 0xB7, 0x4D);
    // A call to take the seat back from the computer is on its way.
    private int resuming;
    private SidePanels? panels;
    private bool over;
    private readonly SortedDictionary<int, RoomEvent> waiting = [];
    private OnlineClient? client;
    private string colour = "";
    private bool letThrough;
    private bool left;
    // The point of the match (the seq) a press of ours went out for, while it is unanswered.
    private int sentAt = -1;
    private readonly SeatRecovery recovery;
    // The connection state the state line shows, so a frame writes the line only on a change.
    private HubConnectionState? shownState;
    private bool shownHandedOver;
    // The room's match as the rulebook plays it, and its events so far: what the board must show
    // and the keeper must hold. Null once the rulebook could not take a room's event.
    private MatchState? rulebook;
    private readonly List<MatchEvent> roomEvents = new(1024);
    private double outOfStepLeft;
    private bool outOfStep;

    public OnlineMatch() => recovery = new SeatRecovery(refusals.Enqueue);

    /// <summary>True while this scene plays an online room.</summary>
    public bool Online => client != null;

    /// <summary>True while the room is watched here, not played: nobody at this table presses.</summary>
    public bool Watching => watching;

    private bool watching;

    /// <summary>The sequence number of the last event played here.</summary>
    public int Applied { get; private set; }

    /// <summary>Presses sent to the server, for tests.</summary>
    public int Sent { get; private set; }

    /// <summary>Events received and not yet played.</summary>
    public int Behind => waiting.Count + arrived.Count;

    /// <summary>Times the board took the room's position, for tests.</summary>
    public int CaughtUp { get; private set; }

    protected override void Start()
    {
        // A finished online match watched again is a local replay.
        if (!OnlineSession.Of(Runtime).Active || keeper.Watching)
        {
            state.Owner.SetActive(false);
            return;
        }
        client = OnlineSession.Of(Runtime).Client!;
        watching = OnlineSession.Of(Runtime).Watching;
        // A watcher plays no colour: every press here is turned down, and only the room's events play.
        colour = watching ? "" : client.Colour!;
        client.EventApplied += Arrive;
        client.RoomChanged += SeeRoom;
        client.WordHeard += quickWords.Hear;
        // The rules the board plays by, from the first event on: the events come from the room's start.
        rulebook = new MatchState(MainMenuScript.howManyPlayers, game.Rules);
        game.Settled += CheckSettlement;
        // Subscribed first, then what came before: the seq order sorts out the overlap.
        foreach (var e in client.Events) arrived.Enqueue(e);
        if (client.Room is { } room) views.Enqueue(room);
        panels = Owner.Scene?.FindComponent<SidePanels>();
        // Kept until the match ends or the seat is left, so that a game closed now can come back to it.
        if (client.Room is not { Phase: RoomPhase.Over } && !watching) OnlineSession.Of(Runtime).Keep(client);

        // First, so the seat is given up before the scene goes.
        foreach (var b in leaveButtons) b.OnClick.Insert(0, new CallBinding(Leave));
        // The room's roll goes to the die only once the press is taken, so a press turned down leaves no value behind for the next roll.
        game.DiceRollButton.OnClick.Insert(0, new CallBinding(ScriptRoll));
        SetUpAgain();
        if (leaveNote != null) leaveNote.Text = Runtime.Texts[watching ? WatchLeaveNoteKey : LeaveNoteKey];
        if (watching) keyHints?.ShowKey(WatchKeysKey, Runtime.Texts[WatchKeysKey]);
        state.Owner.SetActive(true);
        ShowState();
    }

    private void Arrive(RoomEvent e) => arrived.Enqueue(e);

    private void SeeRoom(RoomView view) => views.Enqueue(view);

    protected override void Update(double deltaTime)
    {
        if (client == null) return;
        // Events arrive on the connection's threads and presence and recovery count frames: an
        // online match never sleeps, though it draws only what changes.
        StayAwake();
        while (refusals.TryDequeue(out var line)) Runtime.Log.Write(line);
        while (arrived.TryDequeue(out var e))
            if (e.Seq > Applied) waiting[e.Seq] = e;
        // Out of step, the board plays nothing more until it has taken the room's position, once it is at rest.
        if (outOfStep)
        {
            if (AtRest) TakeRoomPosition();
        }
        else
        {
            PlayNext();
            CheckAtRest();
        }
        // Far behind (back from a lost connection, or in late): catch up without drawing each step.
        var fast = Behind > CatchUpLead;
        if (Runtime.Application.FastForward != fast) Runtime.Application.FastForward = fast;
        if (outOfStepLeft > 0 && (outOfStepLeft -= deltaTime) <= 0) shownState = null;
        if (outOfStepLeft <= 0) ShowState();
        ShowPresence(deltaTime);
        if (!over && !left && (client.Room?.Phase == RoomPhase.Over || Colours.Parse(game.playerTurn) == null))
        {
            // Nothing left to come back to (a watcher keeps no seat, and leaves a kept one of another match alone).
            over = true;
            if (!watching) OnlineSession.Of(Runtime).Forget();
        }
        // The client retries a lost connection by itself for a while; after that the seat is taken back from here.
        if (!left) recovery.Frame(client, deltaTime);
        AgainFrame();
    }

    /// <summary>
    /// Plays the next event when the match offers its press; one press a frame, as the keeper
    /// does. The rulebook takes it first. A board at rest that does not offer the event's press,
    /// or offers it on another colour's turn, or turns the press down, has come out differently
    /// from the room.
    /// </summary>
    private void PlayNext()
    {
        if (!waiting.TryGetValue(Applied + 1, out var e)) return;
        var button = e.Kind == MoveKind.Roll ? game.DiceRollButton : game.TokenButton(e.Value);
        // Without a rulebook the board is not checked: it plays what it is offered, whoever's turn it shows.
        var pressable = button.Clickable && (e.By == game.playerTurn || rulebook == null);
        // Still on its way (an offer's pause, a walk): the press comes once the board is there.
        if (!pressable && (rulebook == null || !AtRest)) return;
        waiting.Remove(e.Seq);
        Take(e);
        Applied = e.Seq;
        if (!pressable)
        {
            OutOfStep();
            return;
        }
        if (e.By != game.playerTurn) Runtime.Log.Write($"Online: event {e.Seq} is {e.By}'s, but the board has {game.playerTurn} to play.");
        if (e.Kind == MoveKind.Roll) rollDue = e.Value;
        bool pressed;
        letThrough = true;
        try
        {
            pressed = button.Press();
        }
        finally
        {
            letThrough = false;
            rollDue = null;
        }
        if (!pressed && rulebook != null) OutOfStep();
    }

    // The value of the room's roll being pressed now, handed to the die by the press's first binding.
    private int? rollDue;

    private void ScriptRoll()
    {
        if (rollDue is not { } value) return;
        rollDue = null;
        Runtime.Random.Script(value);
    }

    /// <summary>The board waits for a press (the die or an offer) or has ended the match, and no token is walking.</summary>
    private bool AtRest
    {
        get
        {
            if (Owner.Scene!.Movements.Count > 0) return false;
            if (game.DiceRollButton.Clickable || Colours.Parse(game.playerTurn) == null) return true;
            for (var t = 0; t < 16; t++)
                if (game.TokenButton(t).Clickable) return true;
            return false;
        }
    }

    /// <summary>The room's event into the rulebook and the room's record; a rulebook that refuses it is given up, and the board plays on as the events say.</summary>
    private void Take(RoomEvent e)
    {
        var by = Colours.Parse(e.By) ?? Colour.Red;
        var recorded = e.Kind == MoveKind.Roll ? MatchEvent.Roll(by, e.Value) : MatchEvent.Choose(by, e.Value);
        roomEvents.Add(recorded);
        if (rulebook == null) return;
        var result = rulebook.Apply(recorded);
        if (result.Accepted) return;
        Runtime.Log.Write($"Online: the room's event {e.Seq} does not follow from the match so far ({result}); the board plays the events on unchecked.");
        rulebook = null;
    }

    /// <summary>After each settlement: the board must stand where the rulebook does.</summary>
    private void CheckSettlement()
    {
        if (rulebook == null || Matches(rulebook.Position)) return;
        OutOfStep();
        // A settlement leaves the board at rest: the position can be taken at once.
        TakeRoomPosition();
    }

    // The point of the match (the seq) the board was last seen at rest for.
    private int restSeenAt = -1;

    /// <summary>
    /// Once a point of the match, as soon as the board waits for a press: it must stand where the
    /// rulebook does and offer what the rulebook offers, or its player could be offered presses
    /// the room never takes.
    /// </summary>
    private void CheckAtRest()
    {
        if (rulebook == null || restSeenAt == Applied || !AtRest) return;
        restSeenAt = Applied;
        if (Matches(rulebook.Position) && OffersMatch(rulebook.Offers)) return;
        OutOfStep();
        TakeRoomPosition();
    }

    /// <summary>Whether the board shows <paramref name="room"/>: the same tokens' steps, the same turn (or the end), the same sixes in a row and die.</summary>
    private bool Matches(in Match.Computer.BoardSnapshot room)
    {
        var turn = Colours.Parse(game.playerTurn);
        if (room.IsOver ? turn != null : turn != room.Turn) return false;
        if (!room.IsOver && (game.SixesInRow != room.SixesInRow || game.selectDiceNumAnimation != room.Dice)) return false;
        for (var t = 0; t < 16; t++)
            if (game.Steps(t) != room.Steps(t)) return false;
        return true;
    }

    private bool OffersMatch(IReadOnlyList<int> offers)
    {
        var shown = 0;
        for (var t = 0; t < 16; t++)
        {
            if (!game.TokenButton(t).Clickable) continue;
            if (!offers.Contains(t)) return false;
            shown++;
        }
        return shown == offers.Count;
    }

    /// <summary>Says once, on the match and in the log, that the board has come out differently from the room.</summary>
    private void OutOfStep()
    {
        if (outOfStep) return;
        outOfStep = true;
        Runtime.Log.Write(OutOfStepLine);
        state.Text = Runtime.Texts[OutOfStepKey];
        outOfStepLeft = OutOfStepShown;
    }

    /// <summary>
    /// The board takes the room's position as the rulebook holds it, at rest: play goes on from
    /// there, and the keeper's record is the room's.
    /// </summary>
    private void TakeRoomPosition()
    {
        outOfStep = false;
        // Given up on the way (the room's event did not follow): nothing to take, the board plays on unchecked.
        if (rulebook == null) return;
        CaughtUp++;
        game.TakePosition(rulebook.Position, rulebook.Places);
        restSeenAt = Applied;
        keeper.TakeRoomRecord(roomEvents);
    }

    /// <summary>Whether this client plays <paramref name="c"/>: its own seat, until it leaves.</summary>
    public bool PlaysHere(Colour c) => !left && Colours.Word(c) == colour;

    /// <summary>
    /// Asked by the table's gate (<see cref="TableHands"/>) for a press of the die or a token:
    /// the server's events go through; a press here goes to the server instead, only on this
    /// seat's turn, once per point of the match, and only when every event received has been
    /// played (otherwise it would be made for a past point).
    /// </summary>
    internal bool Ask(int token)
    {
        if (letThrough) return true;
        if (client == null || left || game.playerTurn != colour) return false;
        if (token >= 0 && Colours.Word(Colours.Of(token)) != colour) return false;
        if (Behind > 0 || Volatile.Read(ref sentAt) == Applied || client.State != HubConnectionState.Connected) return false;
        var at = Applied;
        sentAt = at;
        Sent++;
        var press = token < 0 ? client.RollAsync(at) : client.ChooseAsync(token, at);
        press.ContinueWith(t =>
        {
            var refused = t.IsCompletedSuccessfully ? t.Result.Ok ? null : $"{t.Result.Error}: {t.Result.Message}" : t.Exception?.GetBaseException().Message ?? "cancelled";
            if (refused == null) return;
            refusals.Enqueue($"Online: the server did not take the press at {at} ({refused}).");
            // Free to ask again at the same point: the connection may be back, the server may have room.
            Interlocked.CompareExchange(ref sentAt, -1, at);
        }, TaskScheduler.Default);
        return false;
    }

    /// <summary>
    /// A person's press of the die or a token at this table, whoever's turn it is: while the
    /// computer has this seat for missed turns, it asks the server for the seat back.
    /// </summary>
    internal void Pressed()
    {
        if (client == null || left || Colours.Parse(colour) is not { } mine || !presence.HandedOver(mine)) return;
        if (client.State != HubConnectionState.Connected || Interlocked.Exchange(ref resuming, 1) == 1) return;
        refusals.Enqueue($"Online: {colour} takes the seat back from the computer.");
        client.ResumeAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Result.Ok)
                refusals.Enqueue($"Online: the seat was not taken back ({(t.IsCompletedSuccessfully ? t.Result.Error.ToString() : t.Exception?.GetBaseException().Message ?? "cancelled")}).");
            Volatile.Write(ref resuming, 0);
        }, TaskScheduler.Default);
    }

    private void ShowState()
    {
        var now = client!.State;
        if (watching)
        {
            if (shownState == now) return;
            shownState = now;
            var words = Runtime.Texts[now switch
            {
                HubConnectionState.Connected => WatchingKey,
                HubConnectionState.Disconnected => "online.watching_offline",
                _ => "online.watching_reconnecting",
            }];
            if (state.Text != words) state.Text = words;
            return;
        }
        var handedOver = now == HubConnectionState.Connected && Colours.Parse(colour) is { } mine && presence.HandedOver(mine);
        if (shownState == now && shownHandedOver == handedOver) return;
        shownState = now;
        shownHandedOver = handedOver;
        var key = now switch
        {
            HubConnectionState.Connected => handedOver ? "online.you_handed_over" : "online.you_connected",
            HubConnectionState.Disconnected => "online.you_offline",
            _ => "online.you_reconnecting",
        };
        var text = Runtime.Texts.Format(key, ("colour", Colours.Parse(colour) is { } c ? Runtime.Texts[Match.TurnView.ColourKey(c) + ".caps"] : colour));
        if (state.Text != text) state.Text = text;
    }

    /// <summary>
    /// The others' seats on their panels: "Ben · away 0:45" from the moment the server sees Ben's
    /// connection go, "Ben · computer plays" once its stand-in has taken over, and the name again
    /// when Ben is back, "Ben · 0:09 left" in the last seconds of Ben's turn time. A label is written only when what it says changes, once a second at most.
    /// </summary>
    private void ShowPresence(double deltaTime)
    {
        while (views.TryDequeue(out var view)) presence.See(view);
        presence.Tick(deltaTime);
        quickWords.Tick(deltaTime, QuickWords.On(Runtime.Settings));
        foreach (var c in Colours.All)
        {
            var i = (int)c;
            if (!Colours.InPlay(c, MainMenuScript.howManyPlayers) || Seats.Parse(client!.Room?.Seats[i].Plays ?? "person") != Seat.Person) continue;
            var now = presence.Of(c);
            var seconds = now == SeatPresence.State.Away ? presence.AwaySeconds(c) : 0;
            // Only once the board has played up to the turn the room's clock runs for.
            var countdown = now == SeatPresence.State.Here && Behind == 0 && game.playerTurn == Colours.Word(c) ? presence.Countdown(c) : null;
            var word = quickWords.KeyOf(c);
            if (now == shownPresence[i] && seconds == shownSeconds[i] && countdown == shownCountdown[i] && word == shownWord[i]) continue;
            var name = TurnView.Of(Runtime).SeatLabel(c, Seat.Person);
            if (now != shownPresence[i])
                Runtime.Log.Write(now switch
                {
                    SeatPresence.State.Away => $"Online: {Colours.Word(c)} ({name}) is away.",
                    SeatPresence.State.ComputerPlays => $"Online: the computer plays {Colours.Word(c)} ({name}) now.",
                    _ => $"Online: {Colours.Word(c)} ({name}) is back.",
                });
            shownPresence[i] = now;
            shownSeconds[i] = seconds;
            shownCountdown[i] = countdown;
            shownWord[i] = word;
            if (panels == null || i >= panels.seats.Count) continue;
            var label = panels.seats[i];
            seatInk[i] ??= label.Color;
            // A word said shows for its few seconds in place of the seat's state, which comes back after.
            label.Text = word is not null && now == SeatPresence.State.Here
                ? Runtime.Texts.Format("online.seat_word", ("name", name), ("word", Runtime.Texts[word]))
                : presence.Label(c, name, Runtime.Texts, countdown);
            label.Color = countdown is null ? seatInk[i]!.Value : countdownInk;
        }
    }

    /// <summary>The card of the quick words, which the pad's Y opens.</summary>
    public SceneObject? wordsCard;

    /// <summary>Whether this seat may say a quick word now: in a room, seated, with the words on.</summary>
    public bool WordsOffered => client != null && !left && !watching && QuickWords.On(Runtime.Settings);

    /// <summary>The pad's Y: the card of the quick words, to say one with the pad.</summary>
    public void ShowWords()
    {
        if (!WordsOffered || wordsCard == null) return;
        SoundManagerScript.buttonAudioSource?.Play();
        wordsCard.SetActive(true);
    }

    /// <summary>Says a quick word to the room from this seat (F1 to F8, or the pad's card); nothing from a watcher, or with the words turned off.</summary>
    public void Say(string word)
    {
        if (!WordsOffered || client is not { } saying) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var reply = await saying.SayAsync(word).ConfigureAwait(false);
                if (!reply.Ok) refusals.Enqueue($"Online: the server did not take the word {word} ({reply.Error}).");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Not connected: a word is only worth saying now.
            }
        });
    }

    /// <summary>Gives the seat up (the server's computer plays it on) and ends the session; the client goes with it.</summary>
    public void Leave()
    {
        if (client == null || left || handedOn) return;
        left = true;
        if (!watching) OnlineSession.Of(Runtime).Forget();
        var leaving = client;
        LetGo(leaving);
        _ = Task.Run(async () =>
        {
            try
            {
                if (leaving.State == HubConnectionState.Connected)
                    await (leaving.Watching ? leaving.UnwatchAsync() : leaving.LeaveAsync()).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Gone already: the seat times out to the computer on its own.
            }
            finally
            {
                await leaving.DisposeAsync().ConfigureAwait(false);
            }
        });
    }

    /// <summary>This scene hears the client no more, and the session no longer has it as the match's.</summary>
    private void LetGo(OnlineClient c)
    {
        c.EventApplied -= Arrive;
        c.RoomChanged -= SeeRoom;
        c.WordHeard -= quickWords.Hear;
        if (OnlineSession.Of(Runtime).Client == c) OnlineSession.Of(Runtime).Client = null;
    }

    private sealed class CallBinding(Action action) : ButtonBinding
    {
        public override void Invoke() => action();
    }
}
