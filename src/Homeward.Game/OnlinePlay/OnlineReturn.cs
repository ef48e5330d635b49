using System.Collections.Concurrent;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Online;
using Homeward.Sound;

namespace Homeward.OnlinePlay;

/// <summary>
/// The main menu's "Back to your online match": shown while a seat of an online match is kept
/// (the game was closed during it), it takes the seat back on a new connection with the kept
/// secret and opens the match where it stands. When the server no longer has the room or the
/// seat, or the match is over, the menu says so in one line and the kept seat goes; a server that
/// does not answer leaves it kept, to try again.
/// </summary>
public sealed class OnlineReturn : Behaviour
{
    /// <summary>The button, under the board picture; its key is B.</summary>
    public Button button = null!;

    /// <summary>One line where the button stands: on the way back, or why there is no way back.</summary>
    public Label note = null!;

    public SceneObject mainMenu = null!;
    public SceneObject? settingsPanel;

    /// <summary>How long the server has to take the seat back before the line says it does not answer.</summary>
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(8);

    private readonly ConcurrentQueue<Action> inbox = new();
    private KeptSeat? kept;
    private bool busy;

    /// <summary>The seat the button would take back, if any.</summary>
    public KeptSeat? Kept => kept;

    protected override void Start()
    {
        // Another way into a match may have brought a client already (--join): that match is this run's.
        kept = OnlineSession.Of(Runtime).Active ? null : OnlineSession.Of(Runtime).Kept();
        note.Text = "";
        Update(0);
    }

    protected override void Update(double deltaTime)
    {
        // The answer comes on the connection's thread.
        if (busy) StayAwake();
        while (inbox.TryDequeue(out var next)) next();
        var free = mainMenu.ActiveSelf && settingsPanel is not { ActiveSelf: true };
        Show(button.Owner, free && kept != null && !busy);
        Show(note.Owner, free && note.Text.Length > 0);
    }

    private static void Show(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }

    /// <summary>Takes the kept seat back and opens its match.</summary>
    public void Return()
    {
        if (kept is not { } seat || busy) return;
        SoundManagerScript.buttonAudioSource?.Play();
        busy = true;
        note.Text = Runtime.Texts.Format("online.going_back", ("code", seat.Code));
        var client = new OnlineClient(seat.Server);
        client.Resume(seat.Code, seat.Colour, seat.Secret);
        _ = Task.Run(async () =>
        {
            try
            {
                using var timeout = new CancellationTokenSource(AnswerWait);
                var reply = await client.RejoinAsync(timeout.Token).ConfigureAwait(false);
                inbox.Enqueue(() => Answered(client, seat, reply));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                inbox.Enqueue(() => Unanswered(client, seat));
            }
        });
    }

    private void Answered(OnlineClient client, KeptSeat seat, SeatReply reply)
    {
        busy = false;
        if (reply.Ok && client.Room is { Phase: RoomPhase.Playing } room)
        {
            Runtime.Log.Write($"Online: back in room {seat.Code} as {seat.Colour}, {client.LastSeq} events to catch up.");
            OnlineSession.Of(Runtime).Client = client;
            MainMenuScript.howManyPlayers = room.Players;
            Runtime.Settings.SetInt(SeatsMenu.SeatsForKey, room.Players);
            Runtime.LoadScene(GameScript.MatchScene);
            return;
        }
        Close(client);
        if (!reply.Ok && reply.Error is not (Refusal.NoSuchRoom or Refusal.WrongSecret or Refusal.BadRequest or Refusal.NotYourSeat))
        {
            // The server is there but cannot take it now (busy, another version): the seat stays kept.
            Runtime.Log.Write($"Online: room {seat.Code} did not take the seat back yet ({reply.Error}).");
            note.Text = Runtime.Texts.Format("online.no_answer", ("reason", reply.Message));
            return;
        }
        var over = reply.Ok && client.Room is { Phase: RoomPhase.Over };
        Runtime.Log.Write(over ? $"Online: the match in room {seat.Code} is over; the kept seat goes." : $"Online: room {seat.Code} no longer has {seat.Colour}'s seat ({reply.Error}); the kept seat goes.");
        // A room that closed (its match ended, or it waited too long) answers as one never made.
        note.Text = Runtime.Texts[over ? "online.match_over" : reply.Error == Refusal.NoSuchRoom ? "online.room_closed" : "online.match_gone"];
        OnlineSession.Of(Runtime).Forget();
        kept = null;
    }

    private void Unanswered(OnlineClient client, KeptSeat seat)
    {
        busy = false;
        Close(client);
        Runtime.Log.Write($"Online: the server of room {seat.Code} did not answer; the seat stays kept.");
        note.Text = Runtime.Texts.Format("online.no_server", ("server", seat.Server.GetLeftPart(UriPartial.Authority)));
    }

    private static void Close(OnlineClient client) => _ = Task.Run(async () => await client.DisposeAsync().ConfigureAwait(false));
}
