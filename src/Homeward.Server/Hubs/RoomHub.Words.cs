using Homeward.Online;

namespace Homeward.Server.Hubs;

public sealed partial class RoomHub
{
    /// <summary>The caller's seat says one of the quick words to everyone in its room.</summary>
    public Task<Reply> Say(SayRequest request) =>
        Check<Reply>(request, request?.Code) ?? Guard(request!.Code, () => Room(request.Code).Say(Context.ConnectionId, request with { Code = Norm(request.Code) }));
}
