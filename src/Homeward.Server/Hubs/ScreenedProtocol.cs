using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Homeward.Server.Hubs;

/// <summary>
/// The JSON hub protocol, except that a call SignalR cannot bind (a method the hub does not have,
/// arguments of the wrong shape) goes to <see cref="RoomHub.Malformed"/> instead of being
/// answered inside SignalR, so that it passes the hub's filters and counts as an offence like any
/// refused call. Arguments that do not fit are answered with the method's own reply, refused
/// <c>badRequest</c>; a method the hub does not have is still an error.
/// </summary>
public sealed class ScreenedProtocol(IHubProtocol inner) : IHubProtocol
{
    public string Name => inner.Name;

    public int Version => inner.Version;

    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (!inner.TryParseMessage(ref input, binder, out message)) return false;
        if (message is InvocationBindingFailureMessage failed)
            message = new InvocationMessage(failed.InvocationId, nameof(RoomHub.Malformed), [failed.Target]);
        return true;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);
}
