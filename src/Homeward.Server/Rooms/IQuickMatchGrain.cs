using Homeward.Online;

namespace Homeward.Server.Rooms;

/// <summary>
/// The queue for matches with strangers of one player count (its key, 2 to 4). It fills a room as
/// soon as enough people wait, and once the first of them has waited the server's
/// <see cref="ServerOptions.QuickMatchWait"/> it starts one with those there are and the computer
/// in the seats still empty. Each matched connection is told its seat alone (<see cref="OnlineProtocol.Pushes.Matched"/>).
/// </summary>
public interface IQuickMatchGrain : IGrainWithIntegerKey
{
    /// <summary>Puts the connection in the queue under the name (already cleaned), or renames it there when it waits already.</summary>
    Task<QueueReply> Join(string connection, string name);

    /// <summary>Takes the connection out of the queue; refused <see cref="Refusal.Stale"/> when it waits there no longer (its room was made, say).</summary>
    Task<QueueReply> Leave(string connection);
}

/// <summary>How a queue reaches one connection, on whichever server it is.</summary>
public interface IQueueNotifier
{
    Task TellOne(string connection, string push, object message);
}
