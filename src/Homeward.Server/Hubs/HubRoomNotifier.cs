using Homeward.Server.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Homeward.Server.Hubs;

/// <summary>A room's pushes through the hub's group of the room, which reaches other servers through the backplane.</summary>
public sealed class HubRoomNotifier(IHubContext<RoomHub> hub) : IRoomNotifier
{
    public Task Tell(string code, string push, object message) => hub.Clients.Group(RoomHub.Group(code)).SendAsync(push, message);

    public Task Unhear(string code, string connection) => hub.Groups.RemoveFromGroupAsync(connection, RoomHub.Group(code));
}

/// <summary>A queue's push to one connection, which reaches it on another server through the backplane.</summary>
public sealed class HubQueueNotifier(IHubContext<RoomHub> hub) : IQueueNotifier
{
    public Task TellOne(string connection, string push, object message) => hub.Clients.Client(connection).SendAsync(push, message);
}
