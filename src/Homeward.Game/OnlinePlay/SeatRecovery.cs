using Homeward.Online;
using Microsoft.AspNetCore.SignalR.Client;

namespace Homeward.OnlinePlay;

/// <summary>
/// Takes a held seat back once the client has given up reconnecting by itself (or the
/// connection was stopped): every <see cref="Pause"/> seconds of frames while the connection
/// is down, one rejoin at a time, catching up from the last event seen. A watcher watches
/// again in the same way. The lobby and the match scene each keep one for their client.
/// </summary>
public sealed class SeatRecovery(Action<string> tell)
{
    /// <summary>Seconds between attempts.</summary>
    public const double Pause = 2;

    private double retryIn;
    private Task? rejoining;

    /// <summary>Called on the game's frame; <paramref name="tell"/> hears, from the client's threads, why an attempt failed.</summary>
    public void Frame(OnlineClient client, double deltaTime)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (client.State != HubConnectionState.Disconnected || client.Secret is null && !client.Watching || rejoining is { IsCompleted: false })
        {
            retryIn = 0;
            return;
        }
        retryIn -= deltaTime;
        if (retryIn > 0) return;
        retryIn = Pause;
        rejoining = Task.Run(async () =>
        {
            try
            {
                if (client.Watching)
                {
                    var watch = await client.WatchAgainAsync().ConfigureAwait(false);
                    if (!watch.Ok) tell($"Online: the room could not be watched again ({watch.Error}: {watch.Message}).");
                    return;
                }
                var reply = await client.RejoinAsync().ConfigureAwait(false);
                if (!reply.Ok) tell($"Online: the seat could not be taken back ({reply.Error}: {reply.Message}).");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                tell($"Online: still offline ({e.GetBaseException().Message}).");
            }
        });
    }
}
