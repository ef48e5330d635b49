namespace Homeward.Server.Rooms;

/// <summary>
/// How a room reaches the connections that hear it. The hubs keep the connections and the groups
/// they are in, so rooms say only which room and leave the rest to them.
/// </summary>
public interface IRoomNotifier
{
    /// <summary>Sends a push to every connection that hears the room, on any server.</summary>
    Task Tell(string code, string push, object message);

    /// <summary>Takes a connection out of the room's hearers; done once the connection's server says so.</summary>
    Task Unhear(string code, string connection);
}
