using System.Collections.Concurrent;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Online;
using Homeward.Records;
using Microsoft.AspNetCore.SignalR.Client;

namespace Homeward.OnlinePlay;

/// <summary>
/// Plays the online room of <see cref="OnlineSession"/> in the match scene. The server decides:
/// a press of the die or a token here is not run but sent to the server, and only on this
/// seat's turn; the room's events come back and are played through the match's own buttons,
/// in order, one press at a time when the match offers it, each roll's value handed to the
/// die, as a kept record is played again. So a move made at another computer looks and
/// sounds the same as one made here.
/// </summary>
public sealed class OnlineMatch : Behaviour
{
    public GameScript game = null!;
    public MatchKeeper keeper = null!;

    /// <summary>The connection's state, in a word; shown only in an online match.</summary>
    public Label state = null!;

    /// <summary>The ways out of the match, each of which gives the seat up.</summary>
    public List<Button> leaveButtons = new();

    /// <summary>Another match with the same players is not this room's to offer: put away online.</summary>
    public SceneObject? playAgain;

    /// <summary>The leave dialog's note, which online tells what happens to the seat.</summary>
    public Label? leaveNote;

    /// <summary>The catalogue key of <see cref="leaveNote"/>'s text online.</summary>
    public const string LeaveNoteKey = "online.leave_note";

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

    public OnlineMatch() => recovery = new SeatRecovery(refusals.Enqueue);

    /// <summary>True while this scene plays an online room.</summary>
    public bool Online => client != null;

    /// <summary>The sequence number of the last event played here.</summary>
    public int Applied { get; private set; }

    /// <summary>Presses sent to the server, for tests.</summary>
    public int Sent { get; private set; }

    /// <summary>Events received and not yet played.</summary>
    public int Behind => waiting.Count + arrived.Count;

    protected override void Start()
    {
        // A finished online match watched again is a local replay.
        if (!OnlineSession.Of(Runtime).Active || keeper.Watching)
        {
            state.Owner.SetActive(false);
            return;
        }
        client = OnlineSession.Of(Runtime).Client!;
        colour = client.Colour!;
        client.EventApplied += Arrive;
        client.RoomChanged += SeeRoom;
        // Subscribed first, then what came before: the seq order sorts out the overlap.
        foreach (var e in client.Events) arrived.Enqueue(e);
        if (client.Room is { } room) views.Enqueue(room);
        panels = Owner.Scene?.FindComponent<SidePanels>();
        // Kept until the match ends or the seat is left, so that a game closed now can come back to it.
        if (client.Room is not { Phase: RoomPhase.Over }) OnlineSession.Of(Runtime).Keep(client);

        // First, so the seat is given up before the scene goes.
        foreach (var b in leaveButtons) b.OnClick.Insert(0, new CallBinding(Leave));
        playAgain?.SetActive(false);
        if (leaveNote != null) leaveNote.Text = Runtime.Texts[LeaveNoteKey];
        state.Owner.SetActive(true);
        ShowState();
    }

    private void Arrive(RoomEvent e) => arrived.Enqueue(e);

    private void SeeRoom(RoomView view) => views.Enqueue(view);

    protected override void Update(double deltaTime)
    {
        if (client == null) return;
        while (refusals.TryDequeue(out var line)) Runtime.Log.Write(line);
        while (arrived.TryDequeue(out var e))
            if (e.Seq > Applied) waiting[e.Seq] = e;
        PlayNext();
        // Far behind (back from a lost connection, or in late): catch up without drawing each step.
        var fast = Behind > CatchUpLead;
        if (Runtime.Application.FastForward != fast) Runtime.Application.FastForward = fast;
        ShowState();
        ShowPresence(deltaTime);
        if (!over && !left && (client.Room?.Phase == RoomPhase.Over || Colours.Parse(game.playerTurn) == null))
        {
            // Nothing left to come back to.
            over = true;
            OnlineSession.Of(Runtime).Forget();
        }
        // The client retries a lost connection by itself for a while; after that the seat is taken back from here.
        if (!left) recovery.Frame(client, deltaTime);
    }

    /// <summary>Plays the next event when the match offers its press; one press a frame, as the keeper does.</summary>
    private void PlayNext()
    {
        if (!waiting.Remove(Applied + 1, out var e)) return;
        var button = e.Kind == MoveKind.Roll ? game.DiceRollButton : game.TokenButton(e.Value);
        if (!button.Clickable)
        {
            waiting[e.Seq] = e;
            return;
        }
        if (e.By != game.playerTurn) Runtime.Log.Write($"Online: event {e.Seq} is {e.By}'s, but the board has {game.playerTurn} to play.");
        if (e.Kind == MoveKind.Roll) Runtime.Random.Script(e.Value);
        letThrough = true;
        try
        {
            button.Press();
        }
        finally
        {
            letThrough = false;
        }
        Applied = e.Seq;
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
        foreach (var c in Colours.All)
        {
            var i = (int)c;
            if (!Colours.InPlay(c, MainMenuScript.howManyPlayers) || Seats.Parse(client!.Room?.Seats[i].Plays ?? "person") != Seat.Person) continue;
            var now = presence.Of(c);
            var seconds = now == SeatPresence.State.Away ? presence.AwaySeconds(c) : 0;
            // Only once the board has played up to the turn the room's clock runs for.
            var countdown = now == SeatPresence.State.Here && Behind == 0 && game.playerTurn == Colours.Word(c) ? presence.Countdown(c) : null;
            if (now == shownPresence[i] && seconds == shownSeconds[i] && countdown == shownCountdown[i]) continue;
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
            if (panels == null || i >= panels.seats.Count) continue;
            var label = panels.seats[i];
            seatInk[i] ??= label.Color;
            label.Text = presence.Label(c, name, Runtime.Texts, countdown);
            label.Color = countdown is null ? seatInk[i]!.Value : countdownInk;
        }
    }

    /// <summary>Gives the seat up (the server's computer plays it on) and ends the session; the client goes with it.</summary>
    public void Leave()
    {
        if (client == null || left) return;
        left = true;
        OnlineSession.Of(Runtime).Forget();
        var leaving = client;
        leaving.EventApplied -= Arrive;
        leaving.RoomChanged -= SeeRoom;
        if (OnlineSession.Of(Runtime).Client == leaving) OnlineSession.Of(Runtime).Client = null;
        _ = Task.Run(async () =>
        {
            try
            {
                if (leaving.State == HubConnectionState.Connected) await leaving.LeaveAsync().ConfigureAwait(false);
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

    private sealed class CallBinding(Action action) : ButtonBinding
    {
        public override void Invoke() => action();
    }
}
