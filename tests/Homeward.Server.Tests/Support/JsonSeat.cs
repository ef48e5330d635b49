using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;

namespace Homeward.Server.Tests.Support;

/// <summary>
/// A seat's client that speaks the hub as plain JSON, the way the protocol document has it: raw
/// calls, the room's views as they are pushed (the latest revision kept), and the seat it took.
/// </summary>
internal abstract class JsonSeat : IAsyncDisposable
{
    private readonly Lock viewLock = new();
    private JsonElement? lastView;

    protected JsonSeat(HubConnection connection)
    {
        Connection = connection;
        connection.On<JsonElement>("Room", See);
    }

    protected HubConnection Connection { get; }

    public string Code { get; private set; } = "";
    public string Colour { get; private set; } = "";
    public string Secret { get; private set; } = "";

    /// <summary>The view of the highest revision heard so far, from a push or a reply.</summary>
    public JsonElement? LastView
    {
        get
        {
            lock (viewLock) return lastView;
        }
    }

    /// <summary>A started connection to the server's room hub.</summary>
    protected static async Task<HubConnection> ConnectAsync(Uri server)
    {
        var connection = new HubConnectionBuilder().WithUrl(new Uri(server, "/rooms")).Build();
        await connection.StartAsync();
        return connection;
    }

    private void See(JsonElement view)
    {
        lock (viewLock)
            if (lastView is not { } held || view.GetProperty("revision").GetInt32() > held.GetProperty("revision").GetInt32()) lastView = view.Clone();
    }

    public Task<JsonElement> Call(string method, object request) => Connection.InvokeAsync<JsonElement>(method, request);

    /// <summary>Keeps the seat a create or claim reply gave (it must be ok) and the room it shows.</summary>
    public void Took(JsonElement seat)
    {
        Assert.True(seat.GetProperty("ok").GetBoolean(), seat.GetProperty("message").GetString());
        Code = seat.GetProperty("code").GetString()!;
        Colour = seat.GetProperty("colour").GetString()!;
        Secret = seat.GetProperty("secret").GetString()!;
        See(seat.GetProperty("room"));
    }

    /// <summary>Presses turned down while playing.</summary>
    public int Refused { get; protected set; }

    /// <summary>
    /// Plays this seat as the room's latest view has it: a press only when the view says it is
    /// this seat's, once per point of the match, and only what the view offers (a token drawn by
    /// <paramref name="random"/>), until the room's match <paramref name="match"/> (the view's
    /// number; any, when null) is over.
    /// </summary>
    public async Task PlayByViewAsync(Random random, int? match, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(random);
        var pressedAt = -1;
        while (true)
        {
            var view = LastView!.Value;
            var phase = view.GetProperty("phase").GetString();
            var ours = match is not { } number || view.GetProperty("match").GetInt32() == number;
            if (phase == "over" && ours) return;
            var seq = view.GetProperty("seq").GetInt32();
            if (!ours || phase != "playing" || view.GetProperty("turn").GetString() != Colour || pressedAt == seq)
            {
                await Task.Delay(1, cancellationToken);
                continue;
            }
            pressedAt = seq;
            var offers = view.GetProperty("offers").EnumerateArray().Select(t => t.GetInt32()).ToArray();
            var reply = view.GetProperty("dice").GetInt32() == 0
                ? await Call("Roll", new { code = Code, colour = Colour, secret = Secret, at = seq })
                : await Call("Choose", new { code = Code, colour = Colour, secret = Secret, at = seq, token = offers[random.Next(offers.Length)] });
            if (!reply.GetProperty("ok").GetBoolean()) Refused++;
        }
    }

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();
}
