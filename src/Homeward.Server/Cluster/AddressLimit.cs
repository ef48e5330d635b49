using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Homeward.Server.Cluster;

/// <summary>
/// Kestrel connection middleware: at most so many open connections from one remote address; the
/// ones over are closed before a byte is read. Machines behind one NAT share an address, so it
/// is off unless configured.
/// </summary>
public sealed class AddressLimit(int limit)
{
    private readonly ConcurrentDictionary<IPAddress, int> open = new();

    public ConnectionDelegate Apply(ConnectionDelegate next) => async connection =>
    {
        if (connection.RemoteEndPoint is not IPEndPoint { Address: var address })
        {
            await next(connection);
            return;
        }
        try
        {
            if (open.AddOrUpdate(address, 1, (_, n) => n + 1) > limit)
            {
                connection.Abort(new ConnectionAbortedException("Too many connections from one address."));
                return;
            }
            await next(connection);
        }
        finally
        {
            if (open.AddOrUpdate(address, 0, (_, n) => n - 1) == 0) open.TryRemove(KeyValuePair.Create(address, 0));
        }
    };
}
