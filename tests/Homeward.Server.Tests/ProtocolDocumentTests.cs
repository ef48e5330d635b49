/*
 * Holds the server to its written protocol from the side of a client that has only the document.
 * The first test compares the rules in code, at /rules, in the checked-in JSON and in the prose;
 * the others send raw calls that the typed client would not make and look at the JSON that comes
 * back. Connections are plain SignalR ones, except in the size test, which speaks the protocol
 * over a bare WebSocket to control each byte. Press, Send and Receive serve that test alone.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace Homeward.Server.Tests;

/// <summary>What docs/online-protocol.md promises a client written from it: the rules as data, one shape of refusal, the exact size cap.</summary>
[Collection(ServerCollection.Name)]
public sealed partial class ProtocolDocumentTests(ServerFixture fixture)
{
    [Fact]
    public async Task The_rules_the_server_serves_are_the_checked_in_file_and_the_document_says_the_same()
    {
        using var http = new HttpClient { BaseAddress = fixture.Address };
        var served = await http.GetStringAsync(new Uri("/rules", UriKind.Relative));
        var file = await File.ReadAllTextAsync(DocumentClientTests.DocRules.File());
        // Compared as exact text, so a change in white space alone also means writing the file
        // again.
        Assert.Equal(RulesDocument.Text, served);
        Assert.True(file == served, "docs/rules.json is not what the server serves at /rules: write it again from RulesDocument.Text");

        using var json = JsonDocument.Parse(file);
        var rules = json.RootElement;
        var text = await File.ReadAllTextAsync(Path.Combine(Path.GetDirectoryName(DocumentClientTests.DocRules.File())!, "online-protocol.md"));
        // Cuts the text down to this one section, so that a matching line elsewhere in the
        // document does not count. A missing heading, or no later heading to end at, makes the
        // slice throw and the test fail.
        var section = text[text.IndexOf("## The rules", StringComparison.Ordinal)..];
        section = section[..section.IndexOf("\n## ", 1, StringComparison.Ordinal)];

        var stars = StarsLine().Match(section);
        Assert.True(stars.Success, "the rules section lists no star squares");
        Assert.Equal(rules.GetProperty("stars").EnumerateArray().Select(s => s.GetInt32()), Numbers(stars.Groups[1].Value));

        foreach (var colour in rules.GetProperty("colours").EnumerateArray())
        {
            var word = colour.GetProperty("colour").GetString()!;
            // Groups 1 and 2 are the token range, 3 the entry, 4 and 5 the home column and 6 the
            // home square; the fourth cell of the row is matched but not compared. Multiline lets
            // the anchors hold the pattern to one table row.
            var row = Regex.Match(section, $@"^\| {word} \| (\d+)-(\d+) \| (\d+) \| [^|]+ \| (\d+)-(\d+) \| (\d+) \|$", RegexOptions.Multiline);
            Assert.True(row.Success, $"the rules section has no row for {word}");
            int At(int g) => int.Parse(row.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
            var tokens = colour.GetProperty("tokens").EnumerateArray().Select(t => t.GetInt32()).ToArray();
            var column = colour.GetProperty("homeColumn").EnumerateArray().Select(t => t.GetInt32()).ToArray();
            // The document writes a range where the JSON lists each number, so the first and last
            // are compared.
            Assert.Equal((tokens[0], tokens[^1]), (At(1), At(2)));
            Assert.Equal(colour.GetProperty("entry").GetInt32(), At(3));
            Assert.Equal((column[0], column[^1]), (At(4), At(5)));
            Assert.Equal(colour.GetProperty("home").GetInt32(), At(6));
        }

        foreach (var turn in rules.GetProperty("turns").EnumerateObject())
        {
            var order = string.Join(", ", turn.Value.GetProperty("order").EnumerateArray().Select(c => c.GetString()));
            // The full stop is part of the match: without it, a shorter order would also be found
            // at the start of a longer one.
            Assert.Contains($"in the order {order}.", section, StringComparison.Ordinal);
        }
        // The values are joined as the prose has them: a list of 1 and 6 would have to read "1 or
        // 6", and a single value stands alone.
        Assert.Contains($"when *d* is **{string.Join(" or ", rules.GetProperty("leaveYard").GetProperty("on").EnumerateArray())}**", section, StringComparison.Ordinal);
        foreach (var rule in rules.GetProperty("tableRules").EnumerateArray())
        {
            Assert.True(rule.GetProperty("online").GetBoolean());
            // The name and the meaning must appear word for word in one table row, so rewording
            // either side alone fails.
            Assert.Contains($"| `{rule.GetProperty("name").GetString()}` | {rule.GetProperty("meaning").GetString()} |", section, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Takes the digits and skips what stands between them, so "1, 9 and 14" gives 1, 9, 14 in that
    /// order, which the comparison of the stars depends on.
    /// </summary>
    private static IEnumerable<int> Numbers(string list) =>
        Regex.Matches(list, @"\d+").Select(m => int.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The group admits digits, commas, spaces and the letters of "and"; the white space before it
    /// may be a line break, so the sentence can wrap there.
    /// </summary>
    [GeneratedRegex(@"The \*\*star squares\*\* are\s+\*\*([\d, and]+)\*\*")]
    private static partial Regex StarsLine();

    // Each call's arguments, as JSON, and the member its method's reply has that others' do not.
    public static TheoryData<string, string, string> IllFitting => new()
    {
        { "Roll", "[5]", "seq" },
        { "Roll", "[\"roll\"]", "seq" },
        { "Roll", "[[1, 2]]", "seq" },
        { "Roll", "[{\"code\":\"ABCDEF\",\"at\":\"first\"}]", "seq" },
        { "Roll", "[{\"code\":\"ABCDEF\"}, {\"code\":\"ABCDEF\"}]", "seq" },
        { "Choose", "[]", "seq" },
        { "Choose", "[{\"code\":\"ABCDEF\",\"token\":1.5}]", "seq" },
        { "Configure", "[{\"code\":\"ABCDEF\",\"seats\":\"person\"}]", "seq" },
        { "Start", "[true]", "seq" },
        { "Leave", "[{\"colour\":7}]", "seq" },
        { "CreateRoom", "[{\"version\":\"1\",\"name\":\"Ada\"}]", "secret" },
        { "ClaimSeat", "[{\"version\":1,\"code\":[\"ABCDEF\"]}]", "secret" },
        { "Rejoin", "[\"K7QW2M\", \"RED\"]", "secret" },
        { "createroom", "[42]", "secret" },
        { "EventsSince", "[{\"code\":\"ABCDEF\",\"after\":\"all\"}]", "events" },
        { "Record", "[1]", "record" },
    };

    /// <summary>
    /// Each row sends arguments that are of the wrong type, too many or too few. The reply must
    /// still have the shape of the called method's own reply, which the third value tests by a
    /// member the other shapes lack. The row "createroom" also shows that method names are matched
    /// without regard to case.
    /// </summary>
    [Theory]
    [MemberData(nameof(IllFitting))]
    public async Task A_call_whose_arguments_do_not_fit_gets_its_methods_reply_refused_as_a_bad_request(string method, string arguments, string member)
    {
        await using var connection = new HubConnectionBuilder().WithUrl(new Uri(fixture.Address, "/rooms")).Build();
        await connection.StartAsync();
        // Each element of the array becomes one argument, passed on as raw JSON: "[]" sends none
        // and a list of two objects sends two, which is one too many.
        var args = JsonSerializer.Deserialize<JsonElement[]>(arguments)!.Cast<object?>().ToArray();
        var reply = (JsonElement)(await connection.InvokeCoreAsync(method, typeof(JsonElement), args))!;
        Assert.Equal("badRequest", reply.GetProperty("error").GetString());
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.True(reply.TryGetProperty(member, out _), $"{method}'s reply has no {member}: {reply}");
        Assert.NotEmpty(reply.GetProperty("message").GetString()!);

        // A method the hub does not have has no reply to give: that stays an error.
        await Assert.ThrowsAsync<HubException>(() => connection.InvokeCoreAsync("Fly", typeof(JsonElement), args));
    }

    [Fact]
    public async Task A_join_without_a_version_is_refused_like_one_of_another_version()
    {
        await using var connection = new HubConnectionBuilder().WithUrl(new Uri(fixture.Address, "/rooms")).Build();
        await connection.StartAsync();
        // A proper call first, so that the code and secret used below are valid and the version is
        // the only reason left to refuse.
        var made = await connection.InvokeAsync<JsonElement>("CreateRoom", new { version = 1, name = "Ada" });
        Assert.True(made.GetProperty("ok").GetBoolean());
        var code = made.GetProperty("code").GetString();
        (string Method, object Request)[] calls =
        [
            ("CreateRoom", new { name = "Ada" }),
            ("CreateRoom", new { version = (int?)null, name = "Ada" }),
            ("CreateRoom", new { version = 2, name = "Ada" }),
            ("ClaimSeat", new { code, name = "Grace" }),
            ("Rejoin", new { code, colour = "RED", secret = made.GetProperty("secret").GetString(), after = 0 }),
        ];
        // A version that is absent, null or 2 gets the same answer, and so does a Rejoin with the
        // right secret.
        foreach (var (method, request) in calls)
        {
            var reply = await connection.InvokeAsync<JsonElement>(method, request);
            Assert.Equal("unsupportedVersion", reply.GetProperty("error").GetString());
        }
    }

    [Fact]
    public async Task Events_after_the_last_one_are_none_and_the_call_is_accepted()
    {
        await using var connection = new HubConnectionBuilder().WithUrl(new Uri(fixture.Address, "/rooms")).Build();
        await connection.StartAsync();
        var made = await connection.InvokeAsync<JsonElement>("CreateRoom", new { version = 1, name = "Ada" });
        var code = made.GetProperty("code").GetString();
        // The room is still in its lobby with no events, so 0 is already the end, and the largest
        // int checks that counting on from it does not overflow.
        foreach (var after in new[] { 0, 1, 10_000, int.MaxValue })
        {
            var reply = await connection.InvokeAsync<JsonElement>("EventsSince", new { code, after });
            Assert.True(reply.GetProperty("ok").GetBoolean());
            Assert.Empty(reply.GetProperty("events").EnumerateArray());
            Assert.Equal(0, reply.GetProperty("room").GetProperty("seq").GetInt32());
        }
        // Past the end is accepted, but a negative position is not one a client can have reached.
        Assert.Equal("badRequest", (await connection.InvokeAsync<JsonElement>("EventsSince", new { code, after = -1 })).GetProperty("error").GetString());
    }

    [Fact]
    public async Task Calls_that_do_not_fit_count_as_offences_and_close_their_connection()
    {
        // A server of its own, because the lowered offence limit would apply to the other tests'
        // connections too. Port 0 lets the system pick a free one.
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.OffenceLimit = 5;
            o.ConnectionsPerSecond = 0;
        }, logging => logging.ClearProviders());
        await using var connection = new HubConnectionBuilder().WithUrl(new Uri(server.Address, "/rooms")).Build();
        // Completed by the Closed event, which is hooked up before the connection starts so that
        // an early close is not missed.
        var closed = new TaskCompletionSource();
        connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        await connection.StartAsync();
        // Twenty tries are well above the limit of 5; the bound keeps the loop finite if the
        // server never closes.
        for (var i = 0; i < 20 && connection.State == HubConnectionState.Connected; i++)
        {
            try
            {
                await connection.InvokeCoreAsync("Roll", typeof(JsonElement), [5]);
            }
            catch (Exception e) when (e is TaskCanceledException or InvalidOperationException or HubException)
            {
                // The close can land in the middle of a call, which then throws; that ends the
                // loop and is not a failure.
                break;
            }
        }
        // The loop may also end by running out of tries, so the proof is this event; without it
        // the wait times out and the test fails.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task The_size_cap_counts_the_json_and_its_separator()
    {
        using var socket = new ClientWebSocket();
        var uri = new UriBuilder(fixture.Address) { Scheme = "ws", Path = "/rooms" }.Uri;
        await socket.ConnectAsync(uri, CancellationToken.None);
        // The SignalR handshake, ended by the record separator 0x1E as each JSON message is. An
        // empty object in return means it was accepted, and calls may follow.
        await Send(socket, "{\"protocol\":\"json\",\"version\":1}\u001e");
        Assert.Equal("{}\u001e", await Receive(socket));

        // 4 096 bytes with the separator: answered (there is no such room).
        var ok = await Send(socket, Press(4096));
        // Guards the helper: the limit is tested exactly only if the message really has this many
        // bytes.
        Assert.Equal(4096, ok);
        Assert.Contains("\"noSuchRoom\"", await Receive(socket), StringComparison.Ordinal);

        // One byte more closes the connection.
        await Send(socket, Press(4097));
        var rest = await Receive(socket);
        // Type 7 is SignalR's close message. It may be read while the socket still counts as open,
        // so either sign is enough.
        Assert.True(socket.State != WebSocketState.Open || rest.Contains("\"type\":7", StringComparison.Ordinal), $"still open after 4 097 bytes: {rest}");
    }

    /// <summary>A press of exactly <paramref name="bytes"/> bytes with its separator, padded with white space inside the JSON.</summary>
    private static string Press(int bytes)
    {
        // Plain ASCII, so its length in characters is its length in bytes.
        const string head = "{\"type\":1,\"invocationId\":\"1\",\"target\":\"Roll\",\"arguments\":[{\"code\":\"ABCDEF\",\"colour\":\"RED\",\"secret\":\"x\",\"at\":0}]";
        // The 2 stands for the closing brace and the separator. The head has 111 characters, so 4
        // 096 takes 3 983 spaces: 111 + 3 983 + 2. Fewer than 113 bytes would make the count
        // negative and throw.
        return head + new string(' ', bytes - head.Length - 2) + "}\u001e";
    }

    /// <summary>
    /// Sends the text as one complete message and returns its size in UTF-8 bytes, which is the
    /// unit the cap is counted in.
    /// </summary>
    private static async Task<int> Send(ClientWebSocket socket, string text)
    {
        var data = Encoding.UTF8.GetBytes(text);
        await socket.SendAsync(data, WebSocketMessageType.Text, true, CancellationToken.None);
        return data.Length;
    }

    /// <summary>
    /// Reads until one whole message other than a ping has arrived, or the connection ends. On an
    /// end it returns what it has gathered, perhaps nothing, and leaves the caller to look at the
    /// socket's state. Silence for 10 seconds cancels the read, and that exception is not caught,
    /// so the test fails.
    /// </summary>
    private static async Task<string> Receive(ClientWebSocket socket)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[16 * 1024];
        var text = new StringBuilder();
        try
        {
            while (true)
            {
                var got = await socket.ReceiveAsync(buffer, limit.Token);
                if (got.MessageType == WebSocketMessageType.Close) return text.ToString();
                // One message may come in several reads, so the pieces are gathered until
                // EndOfMessage.
                text.Append(Encoding.UTF8.GetString(buffer, 0, got.Count));
                // Pings (type 6) may come between; wait for anything else.
                if (got.EndOfMessage && !text.ToString().StartsWith("{\"type\":6}", StringComparison.Ordinal)) return text.ToString();
                // Reached with a complete message only when it was a ping; it is thrown away so
                // that the next message starts clean.
                if (got.EndOfMessage) text.Clear();
            }
        }
        catch (WebSocketException)
        {
            // A connection cut without a closing handshake raises this; here it counts as an
            // ordinary end, since the server may cut off an oversized message that way.
            return text.ToString();
        }
    }
}
