using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Homeward.Server.Cluster;

/// <summary>
/// The silo port a server used last time, kept in Redis under the server's own addresses. A
/// server restarted on the same silo endpoint is a newer generation of the same silo, and Orleans
/// declares its own older entries dead at once; on a fresh free port it would wait for the killed
/// entry to go stale before it could join (a minute and a half with Orleans' defaults), and
/// every room would be unreachable meanwhile.
/// </summary>
internal static class SiloPortMemory
{
    /// <summary>
    /// The port to listen on: the remembered one while it is free here, else a free one, which is
    /// then remembered. Without a lasting identity (a listening port of 0) or without Redis at
    /// hand, just a free port.
    /// </summary>
    public static int Choose(ConfigurationOptions redis, string clusterId, IPAddress siloAddress, string? urls, Func<int> freePort)
    {
        var addresses = (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (addresses.Length == 0 || addresses.Any(u => u.EndsWith(":0", StringComparison.Ordinal) || u.EndsWith(":0/", StringComparison.Ordinal))) return freePort();
        var key = new RedisKey($"{clusterId}/homeward/silo-port/{siloAddress}/{string.Join(";", addresses).ToLowerInvariant()}");
        var once = redis.Clone();
        once.AbortOnConnectFail = true;
        once.ConnectRetry = 1;
        once.ConnectTimeout = 2000;
        try
        {
            using var connection = ConnectionMultiplexer.Connect(once);
            var database = connection.GetDatabase();
            if ((int?)database.StringGet(key) is { } last && Free(siloAddress, last)) return last;
            var port = freePort();
            database.StringSet(key, port);
            return port;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Redis is not there yet: the silo waits for it anyway, only a restart then joins as slowly as a new server.
            return freePort();
        }
    }

    private static bool Free(IPAddress address, int port)
    {
        if (port is <= 0 or > IPEndPoint.MaxPort) return false;
        try
        {
            using var listener = new TcpListener(address, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
