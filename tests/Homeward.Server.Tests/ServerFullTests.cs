/*
 * Fills a server with WebSockets and checks what the next one is told. With eight connections
 * allowed, six sockets take every WebSocket place; the seventh must get 503 with a Retry-After
 * header while a plain request is still answered. Closing one socket must then let a new one in.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace Homeward.Server.Tests;

/// <summary>A server that holds all the WebSockets it takes says it is full, rather than answering as if nothing were asked.</summary>
public sealed class ServerFullTests
{
    [Fact]
    public async Task A_websocket_past_the_servers_limit_is_told_503_with_when_to_try_again_and_one_that_goes_makes_room()
    {
        // Eight connections: two for plain requests, six for WebSockets.
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.MaxConnections = 8;
            o.ConnectionsPerSecond = 0;
        }, logging => logging.ClearProviders());
        var uri = new UriBuilder(server.Address) { Scheme = "ws", Path = "/rooms" }.Uri;
        var open = new List<ClientWebSocket>();
        try
        {
            for (var i = 0; i < 6; i++)
            {
                var socket = new ClientWebSocket();
                open.Add(socket);
                await socket.ConnectAsync(uri, CancellationToken.None);
            }

            using var refused = new ClientWebSocket();
            // Must be set before connecting, or the status and headers of the refused handshake
            // are not kept.
            refused.Options.CollectHttpResponseDetails = true;
            await Assert.ThrowsAsync<WebSocketException>(() => refused.ConnectAsync(uri, CancellationToken.None));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.HttpStatusCode);
            // Assert.Single also demands that the header has exactly one value.
            Assert.Equal(ServerFull.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(refused.HttpResponseHeaders!["Retry-After"]));

            // Another request is not a WebSocket, and is answered as ever.
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.Address, "/health"))).StatusCode);

            await open[0].CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            open[0].Dispose();
            open.RemoveAt(0);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The server may free the place a little after the close, so refusals are retried for
            // ten seconds; after that the filter no longer catches and the exception fails the
            // test. Each try needs a new ClientWebSocket, as one that failed to connect cannot be
            // used again.
            while (true)
            {
                var again = new ClientWebSocket();
                try
                {
                    await again.ConnectAsync(uri, CancellationToken.None);
                    open.Add(again);
                    break;
                }
                catch (WebSocketException) when (DateTime.UtcNow < deadline)
                {
                    again.Dispose();
                    await Task.Delay(50);
                }
            }
        }
        finally
        {
            foreach (var s in open) s.Dispose();
        }
    }
}
