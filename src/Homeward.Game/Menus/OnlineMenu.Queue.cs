using System.Globalization;
using System.Net.Http;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;
using Homeward.Online;
using Homeward.Sound;

namespace Homeward.Menus;

// "Play with anyone": the server's queue for a player count, the card that waits in it, and the
// seat the queue makes, taken as a joined room's is; its match has started, so the match scene follows.
public sealed partial class OnlineMenu
{
    /// <summary>The card shown while waiting in the queue, in place of the help.</summary>
    public SceneObject? queueGroup;
    public Label? queueLabel;
    public Label? queueCountLabel;

    // The connection that waits in the queue, from the call that joins it until its seat is taken or it is given up.
    private OnlineClient? queueClient;
    // The server has it in the queue: the waiting card shows. Until then the panel is busy as it is making a room.
    private bool inQueue;
    // The queue sent its seat, which is being taken.
    private bool taking;
    private int queuedFor;
    private double queueWaited;
    private int queueShownSeconds = -1;
    private string queueName = "";
    // When the queue will have made a room by its own word, with a margin; past it, it lost this game's place.
    private double queueDeadline;
    private int queueWait;

    /// <summary>How long past the queue's own wait a game waits before it takes its place again: as long again, and a few seconds.</summary>
    private static double QueueMargin(int wait) => wait + 5;

    /// <summary>The connection waiting in the queue, for tests.</summary>
    internal OnlineClient? QueueConnection => queueClient;

    /// <summary>True while this game waits in a queue for strangers (or is taking the seat it was given).</summary>
    public bool Queued => inQueue;

    /// <summary>Waits for a match with strangers of <paramref name="count"/> players (2, 3 or 4).</summary>
    public void PlayWithAnyone(string count)
    {
        if (queueClient != null || busy || client != null || !int.TryParse(count, CultureInfo.InvariantCulture, out var players) || players is < 2 or > 4) return;
        if (Server() is not { } server) return;
        SoundManagerScript.buttonAudioSource?.Play();
        var name = queueName = Name();
        var c = new OnlineClient(server);
        queueClient = c;
        queuedFor = players;
        (inQueue, taking, busy) = (false, false, true);
        c.Matched += seat => inbox.Enqueue(() => Matched(c, seat));
        c.Disconnected += e => inbox.Enqueue(() => QueueLost(c, e));
        Say(Runtime.Texts["online.queueing"]);
        _ = Task.Run(async () =>
        {
            try
            {
                using (var timeout = new CancellationTokenSource(ConnectTimeout))
                    await c.ConnectAsync(timeout.Token).ConfigureAwait(false);
                var reply = await c.QuickMatchAsync(players, name).ConfigureAwait(false);
                inbox.Enqueue(() => InQueue(c, reply));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or TimeoutException or System.Net.Sockets.SocketException)
            {
                inbox.Enqueue(() => QueueFailed(c, Runtime.Texts.Format("online.no_server", ("server", server.GetLeftPart(UriPartial.Authority)))));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                inbox.Enqueue(() => QueueFailed(c, Runtime.Texts.Format("online.unreachable", ("reason", e.Message))));
            }
        });
    }

    /// <summary>Cancel on the waiting card (and Back, Escape): out of the queue. False when the card is not shown.</summary>
    public bool CancelQueue()
    {
        if (queueClient is not { } c || !inQueue || taking) return false;
        Say(Runtime.Texts["online.queue_left"]);
        GiveUp(c);
        return true;
    }

    /// <summary>Back while the queue has yet to answer: the call is given up with the screen, as one that makes a room is.</summary>
    private void AbandonJoining()
    {
        if (queueClient is not { } c || inQueue || taking) return;
        busy = false;
        GiveUp(c);
    }

    private void GiveUp(OnlineClient c)
    {
        queueClient = null;
        inQueue = false;
        Show();
        _ = Task.Run(async () =>
        {
            try
            {
                // Matched meanwhile: the seat is given up at once rather than left to the computer's wait.
                var reply = await c.LeaveQueueAsync().ConfigureAwait(false);
                if (reply.Error == Refusal.Stale && c.LastMatched is { } seat && (await c.TakeSeatAsync(seat).ConfigureAwait(false)).Ok)
                    await c.LeaveAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Gone already: a closed connection leaves the queue, and an untaken seat goes to the computer.
            }
            await c.DisposeAsync().ConfigureAwait(false);
        });
    }

    private void InQueue(OnlineClient c, QueueReply reply)
    {
        // The seat may have come before the answer: it is being taken already.
        if (c != queueClient || taking) return;
        busy = false;
        if (!reply.Ok)
        {
            QueueFailed(c, Refused(reply));
            return;
        }
        inQueue = true;
        queueWaited = 0;
        queueShownSeconds = -1;
        queueWait = reply.Wait;
        queueDeadline = reply.Wait + QueueMargin(reply.Wait);
        Say("");
        Show();
    }

    private void Matched(OnlineClient c, QuickMatched seat)
    {
        if (c != queueClient || taking) return;
        (taking, busy) = (true, true);
        Say(Runtime.Texts["online.match_found"]);
        roomHandler = view => inbox.Enqueue(() => Seen(c, view));
        lostHandler = e => inbox.Enqueue(() => Lost(c, e));
        c.RoomChanged += roomHandler;
        c.Disconnected += lostHandler;
        _ = Task.Run(async () =>
        {
            try
            {
                var reply = await c.TakeSeatAsync(seat).ConfigureAwait(false);
                inbox.Enqueue(() =>
                {
                    if (c != queueClient) return;
                    (queueClient, inQueue, taking) = (null, false, false);
                    Seated(c, reply);
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                inbox.Enqueue(() => QueueFailed(c, Runtime.Texts.Format("online.unreachable", ("reason", e.Message))));
            }
        });
    }

    private void QueueLost(OnlineClient c, Exception? e)
    {
        // A lost connection left the queue on the server: waiting on would wait for nothing.
        if (c != queueClient || taking || e is null) return;
        QueueFailed(c, LostText);
    }

    private void QueueFailed(OnlineClient c, string message)
    {
        if (c != queueClient) return;
        (queueClient, inQueue, taking, busy) = (null, false, false, false);
        Say(message, error: true);
        Show();
        _ = Task.Run(async () => await c.DisposeAsync().ConfigureAwait(false));
    }

    /// <summary>
    /// The queue has not made a room long after it said it would: its server went down with this
    /// game's place, the connection being elsewhere in the cluster. The place is taken again (the
    /// same count, the same name); a queue that still has it only renames it.
    /// </summary>
    private void JoinAgain(OnlineClient c)
    {
        queueDeadline = queueWaited + QueueMargin(queueWait);
        var (players, name) = (queuedFor, queueName);
        Runtime.Log.Write($"No room after {(int)queueWaited} s in the queue for {players}: joining it again.");
        _ = Task.Run(async () =>
        {
            try
            {
                var reply = await c.QuickMatchAsync(players, name).ConfigureAwait(false);
                if (!reply.Ok) inbox.Enqueue(() => QueueFailed(c, Refused(reply)));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                inbox.Enqueue(() => QueueFailed(c, Runtime.Texts.Format("online.unreachable", ("reason", e.Message))));
            }
        });
    }

    /// <summary>The waiting card's clock, from this game's frames: whole seconds since the queue was joined.</summary>
    private void QueueFrame(double deltaTime)
    {
        if (!inQueue) return;
        queueWaited += deltaTime;
        if (!taking && queueWaited > queueDeadline && queueClient is { } c) JoinAgain(c);
        var seconds = (int)queueWaited;
        if (seconds == queueShownSeconds) return;
        queueShownSeconds = seconds;
        if (queueLabel != null) queueLabel.Text = Runtime.Texts.Format("online.looking", ("time", WaitText(seconds)));
    }

    /// <summary>A wait as the card writes it: minutes and two-digit seconds, "0:12".</summary>
    public static string WaitText(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");

    /// <summary>Shows or hides the waiting card; true while it is shown.</summary>
    private bool ShowQueue()
    {
        var queued = inQueue;
        queueGroup?.SetActive(queued);
        if (queued && queueCountLabel != null)
            queueCountLabel.Text = Runtime.Texts.Format("online.queue_players", ("count", queuedFor.ToString(CultureInfo.InvariantCulture)));
        return queued;
    }
}
