using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;
using Orleans.Configuration;

namespace Homeward.Server;

/// <summary>An address the server is to listen on is taken by another program.</summary>
public sealed class PortTakenException(string message) : Exception(message);

/// <summary>
/// Tries every address the server will listen on before anything starts: Kestrel only finds a
/// taken port after the silo has joined its cluster, and says so with a stack trace.
/// </summary>
internal static class PortCheck
{
    public static void ThrowIfTaken(WebApplication app)
    {
        foreach (var address in ServerSettings.Urls(app.Configuration[WebHostDefaults.ServerUrlsKey]))
        {
            if (address.IsUnixPipe || address.Port == 0) continue;
            var host = address.Host;
            IPAddress[] ips = host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? [IPAddress.Loopback]
                : IPAddress.TryParse(host.Trim('[', ']'), out var ip) ? [ip]
                : [IPAddress.Any];   // "*", "+" and host names: Kestrel listens on every address
            foreach (var one in ips)
            {
                if (!Free(new IPEndPoint(one, address.Port)))
                    throw new PortTakenException($"Port {address.Port} of {address} is in use by another program (setting urls).");
            }
        }
        var silo = app.Services.GetRequiredService<IOptions<EndpointOptions>>().Value;
        if (silo.SiloPort != 0 && !Free(new IPEndPoint(silo.AdvertisedIPAddress ?? IPAddress.Loopback, silo.SiloPort)))
            throw new PortTakenException($"Port {silo.SiloPort} on {silo.AdvertisedIPAddress} is in use by another program (setting {ServerOptions.Section}:{nameof(ServerOptions.SiloPort)}).");
    }

    public static bool IsAddressInUse(Exception e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is AddressInUseException || inner is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
            if (inner is AggregateException aggregate && aggregate.InnerExceptions.Any(IsAddressInUse)) return true;
        }
        return false;
    }

    private static bool Free(IPEndPoint endpoint)
    {
        try
        {
            using var listener = new TcpListener(endpoint);
            listener.Start();
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return false;
        }
        catch (SocketException)
        {
            // Not ours to judge here (an address this machine does not have, say): the start says so.
            return true;
        }
    }
}
