/*
 * Plays whole matches through two plain JSON clients on a running server, then asks the finished
 * room for another match. TwoPersonRoomAsync opens the room and seats a host and a guest; each
 * test starts it, lets the seats play from the views they receive, and calls PlayAgain. The host
 * must ask first, which puts the room back in the lobby as match 2; the guest then confirms with
 * the same call, or leaves. RecordAsync ties the pieces together by fetching a match's record and
 * replaying it, so the final view, the stored events and the rules have to agree.
 */
using System.Text;
using System.Text.Json;
using Homeward.Match;
using Homeward.Match.Rulebook;
using Homeward.Records;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace Homeward.Server.Tests;

/// <summary>A room whose match is over playing another with the same seats, over the wire by plain JSON clients.</summary>
[Collection(PlayAgainCollection.Name)]
public sealed class PlayAgainTests(ServerFixture fixture)
{
    [Fact]
    public async Task Both_play_again_and_each_match_keeps_its_own_record_that_replays_to_its_standings()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        var (host, guest) = await TwoPersonRoomAsync(seed: 10);
        await using var _ = host;
        await using var __ = guest;
        Ok(await host.Call("Start", host.Mine()));
        await Task.WhenAll(host.PlayAsync(1, limit.Token), guest.PlayAsync(1, limit.Token));
        // Kept before PlayAgain, because later views replace LastView; the seed, commitment, seq
        // and standings of match 1 are compared with it further down.
        var first = host.LastView!.Value;

        Ok(await host.Call("PlayAgain", host.Mine()));
        // The guest hears of the new lobby by a push of its own, not by the host's reply, so it
        // may still hold the last view of match 1 here.
        var lobby = await guest.WaitAsync(v => v.GetProperty("match").GetInt32() == 2, limit.Token);
        Assert.Equal("lobby", lobby.GetProperty("phase").GetString());
        Assert.Equal(0, lobby.GetProperty("seq").GetInt32());
        // Asking counts as the host's own confirmation, so the guest's colour alone is left to
        // wait for.
        Assert.Equal(new[] { guest.Colour }, Words(lobby.GetProperty("confirming")));
        Assert.Empty(lobby.GetProperty("standings").EnumerateArray());
        // The commitment to the new dice is already shown while the seed stays null; the seed is
        // in the view once the match is over, as the comparisons at the end rely on.
        Assert.Equal(JsonValueKind.Null, lobby.GetProperty("seed").ValueKind);
        Assert.NotEqual(first.GetProperty("commitment").GetString(), lobby.GetProperty("commitment").GetString());

        // The last to confirm starts the match.
        Ok(await guest.Call("PlayAgain", guest.Mine()));
        await Task.WhenAll(host.PlayAsync(2, limit.Token), guest.PlayAsync(2, limit.Token));
        var second = host.LastView!.Value;

        Assert.Equal(0, host.Refused + guest.Refused);
        var one = await RecordAsync(host, 1, first);
        var two = await RecordAsync(guest, 2, second);
        // Without a number the room answers with its current match, so this must be the same
        // record as the one asked for as match 2.
        Assert.Equal(two, await RecordAsync(host, null, second));
        Assert.NotEqual(one.DiceSeed, two.DiceSeed);
        Assert.Equal(first.GetProperty("seed").GetString(), one.DiceSeed);
        Assert.Equal(second.GetProperty("seed").GetString(), two.DiceSeed);
    }

    [Fact]
    public async Task A_person_who_leaves_instead_leaves_their_seat_open_for_the_host_to_fill()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var (host, guest) = await TwoPersonRoomAsync(seed: 20);
        await using var _ = host;
        await using var __ = guest;
        Ok(await host.Call("Start", host.Mine()));
        await Task.WhenAll(host.PlayAsync(1, limit.Token), guest.PlayAsync(1, limit.Token));

        Ok(await host.Call("PlayAgain", host.Mine()));
        Ok(await guest.Call("Leave", guest.Mine()));
        // Two views of match 2 can arrive: one still waiting for the guest, then one after the
        // guest has left. The empty confirming list picks the second.
        var lobby = await host.WaitAsync(v => v.GetProperty("match").GetInt32() == 2 && v.GetProperty("confirming").GetArrayLength() == 0, limit.Token);
        var seat = lobby.GetProperty("seats").EnumerateArray().Single(s => s.GetProperty("colour").GetString() == guest.Colour);
        Assert.False(seat.GetProperty("taken").GetBoolean());
        // Nobody is left to confirm, yet the match has not begun: the guest's seat is open again
        // and blocks the start until the host fills it.
        Assert.Equal("seatsOpen", Error(await host.Call("Start", host.Mine())));

        var kinds = new[] { "person", "person", "person", "person" };
        // Configure takes one kind per colour in the order of Colours, and the server chose the
        // guest's colour, so its place is looked up. For a guest on GREEN the list becomes person,
        // easy, person, person.
        kinds[Array.IndexOf(Colours, guest.Colour)] = "easy";
        Ok(await host.Call("Configure", new { code = host.Code, colour = host.Colour, secret = host.Secret, players = 2, seats = kinds }));
        Ok(await host.Call("Start", host.Mine()));
        // The host's client plays alone here; the match can end only if the server moves for the
        // easy seat.
        await host.PlayAsync(2, limit.Token);
        Assert.Equal(2, host.LastView!.Value.GetProperty("standings").GetArrayLength());
    }

    [Fact]
    public async Task Playing_again_is_refused_before_the_end_to_a_guest_and_twice()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var (host, guest) = await TwoPersonRoomAsync(seed: 30);
        await using var _ = host;
        await using var __ = guest;
        (Seat By, string Error)[] before = [(host, "badRequest"), (guest, "badRequest")];
        // In the lobby the guest gets badRequest, not notHost: the room's phase is judged before
        // who is asking. After the match the same guest call gets notHost.
        foreach (var (by, error) in before) Assert.Equal(error, Error(await by.Call("PlayAgain", by.Mine())));
        Ok(await host.Call("Start", host.Mine()));
        Assert.Equal("badRequest", Error(await host.Call("PlayAgain", host.Mine())));
        await Task.WhenAll(host.PlayAsync(1, limit.Token), guest.PlayAsync(1, limit.Token));

        Assert.Equal("notHost", Error(await guest.Call("PlayAgain", guest.Mine())));
        // The host's colour with the guest's secret: a secret valid in the room opens no seat but
        // its own.
        Assert.Equal("wrongSecret", Error(await host.Call("PlayAgain", new { code = host.Code, colour = host.Colour, secret = guest.Secret })));
        Ok(await host.Call("PlayAgain", host.Mine()));
        Assert.Equal("badRequest", Error(await host.Call("PlayAgain", host.Mine())));
        // Start is no way round the guest's confirmation; the seat counts as open until the guest
        // has answered.
        Assert.Equal("seatsOpen", Error(await host.Call("Start", host.Mine())));
        // Matches are numbered from 1 and the room has reached 2, so 0 and -1 lie below the range
        // and 3 above it.
        foreach (var number in new[] { 0, 3, -1 })
            Assert.Equal("badRequest", Error(await host.Call("Record", new { code = host.Code, match = number })));
    }

    private static readonly string[] Colours = ["RED", "GREEN", "BLUE", "YELLOW"];

    private async Task<(Seat Host, Seat Guest)> TwoPersonRoomAsync(int seed)
    {
        // Each client gets its own seed, so seed 10 gives the host 10 and the guest 11; the tests
        // start ten apart and share none.
        var host = await Seat.ConnectAsync(fixture.Address, seed);
        var guest = await Seat.ConnectAsync(fixture.Address, seed + 1);
        // Took has to come before the next call, which names the seat by the code, colour and
        // secret of this reply.
        host.Took(await host.Call("CreateRoom", new { version = 1, name = "Again host" }));
        Ok(await host.Call("Configure", new { code = host.Code, colour = host.Colour, secret = host.Secret, players = 2, seats = new[] { "person", "person", "person", "person" } }));
        // A null colour leaves the choice of seat to the server, so tests read guest.Colour and do
        // not assume one. The cast is there because an anonymous type cannot infer a type from a
        // bare null.
        guest.Took(await guest.Call("ClaimSeat", new { version = 1, code = host.Code, name = "Again guest", colour = (string?)null }));
        return (host, guest);
    }

    /// <summary>The room's record of match <paramref name="number"/>, checked against the view that ended it: its events, and its replay's standings.</summary>
    private static async Task<MatchRecord> RecordAsync(JsonSeat by, int? number, JsonElement end)
    {
        var reply = await by.Call("Record", new { code = by.Code, match = number });
        Ok(reply);
        var record = RecordFile.Decode(Encoding.UTF8.GetBytes(reply.GetProperty("record").GetString()!), out var problem, out _);
        Assert.True(record is not null, problem);
        // One event per sequence number, so the seq of the closing view is also the number of
        // events in the record.
        Assert.Equal(end.GetProperty("seq").GetInt32(), record.Events.Length);
        var replay = MatchState.Replay(record);
        Assert.True(replay.Complete, $"the record stops at event {replay.RefusedAt}: {replay.Refused}");
        Assert.True(replay.State.IsOver);
        // Compares finishing order, not just membership. The name is written in full because the
        // Colours field of this class hides the type.
        Assert.Equal(replay.State.Standings().Select(Homeward.Match.Colours.Word), end.GetProperty("standings").EnumerateArray().Select(s => s.GetProperty("colour").GetString()));
        return record;
    }

    private static string?[] Words(JsonElement list) => [.. list.EnumerateArray().Select(w => w.GetString())];

    private static string? Error(JsonElement reply) => reply.GetProperty("error").GetString();

    /// <summary>
    /// The failure text is built even for an accepted reply, so the reply must carry the error and
    /// message members either way; they may be JSON null.
    /// </summary>
    private static void Ok(JsonElement reply) =>
        Assert.True(reply.GetProperty("ok").GetBoolean(), $"{reply.GetProperty("error").GetString()}: {reply.GetProperty("message").GetString()}");

    /// <summary>One seat's client: it presses only when the room's latest view of the match says the press is its, and only what the view offers.</summary>
    private sealed class Seat : JsonSeat
    {
        /// <summary>
        /// One generator serves a seat through all its matches, so match 2 goes on in the sequence
        /// where match 1 stopped.
        /// </summary>
        private readonly Random random;

        private Seat(HubConnection connection, int seed) : base(connection) => random = new Random(seed);

        public static async Task<Seat> ConnectAsync(Uri server, int seed) => new(await ConnectAsync(server), seed);

        /// <summary>The seat as a call names it.</summary>
        public object Mine() => new { code = Code, colour = Colour, secret = Secret };

        /// <summary>The first view heard that <paramref name="shows"/> what is waited for.</summary>
        public async Task<JsonElement> WaitAsync(Func<JsonElement, bool> shows, CancellationToken cancellationToken)
        {
            while (LastView is not { } view || !shows(view)) await Task.Delay(5, cancellationToken);
            // The wait looks at the latest view every 5 ms and can miss one that is quickly
            // replaced, so wait for a state that lasts until somebody acts. A cancelled token ends
            // it with an exception.
            return LastView!.Value;
        }

        /// <summary>Plays the room's match <paramref name="match"/> until it is over.</summary>
        public Task PlayAsync(int match, CancellationToken cancellationToken) => PlayByViewAsync(random, match, cancellationToken);
    }
}

/// <summary>
/// A server of their own: these play whole matches in a row, and on the shared server they left
/// it warm enough for the next whole match's bots to press past that server's call budget.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PlayAgainCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "Play again server";
}
