/*
 * Plays a three-seat match with all three named table rules through a running server, then checks
 * the finished room against its own record, and checks that an unknown rule name is refused. The
 * players share nothing but the room: each connection presses from the views pushed to it, so the
 * match moves only while both person seats are being played. A room has to be created, configured
 * and claimed in that order before it starts. The record is fetched after both players have
 * returned and is replayed locally, which ties the server's standings to the rules stored with the
 * events.
 */
using System.Text;
using System.Text.Json;
using Homeward.Match;
using Homeward.Match.Rulebook;
using Homeward.Records;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace Homeward.Server.Tests;

/// <summary>A room the host sets up with table rules, played over the wire by plain clients that send and read JSON as the protocol document has it.</summary>
[Collection(ServerCollection.Name)]
public sealed class TableRulesRoomTests(ServerFixture fixture)
{
    /// <summary>
    /// The order in which a view lists the rules. Configure gets the same three in another order,
    /// so equality with this array also shows that the server sorts them its own way.
    /// </summary>
    private static readonly string[] chosen = ["three-sixes", "leave-on-one", "bounce-back"];

    [Fact]
    public async Task A_table_rules_room_plays_to_its_end_and_its_record_replays_by_those_rules_to_its_standings()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await using var host = await Seat.ConnectAsync(fixture.Address, seed: 1);
        await using var guest = await Seat.ConnectAsync(fixture.Address, seed: 2);
        host.Took(await host.Call("CreateRoom", new { version = 1, name = "Rules host" }));
        // Three players: RED and YELLOW are people, BLUE the computer; the rules named in another order than the view lists them.
        Ok(await host.Call("Configure", new
        {
            code = host.Code,
            colour = host.Colour,
            secret = host.Secret,
            players = 3,
            seats = new[] { "person", "person", "hard", "person" },
            rules = new[] { "bounce-back", "three-sixes", "leave-on-one" },
        }));
        guest.Took(await guest.Call("ClaimSeat", new { version = 1, code = host.Code, name = "Rules guest", colour = (string?)null }));
        // The guest sent no rules itself, so reading them from its view shows that the host's
        // choice reaches other connections while the room is still in the lobby.
        Assert.Equal(chosen, Words(guest.LastView!.Value.GetProperty("rules")));
        Ok(await host.Call("Start", new { code = host.Code, colour = host.Colour, secret = host.Secret }));

        // Both loops must run together: each waits while the turn belongs to another seat, so
        // awaiting one before starting the other would hang until the 90 seconds are up.
        await Task.WhenAll(host.PlayAsync(limit.Token), guest.PlayAsync(limit.Token));

        Assert.Equal(0, host.Refused + guest.Refused);
        var view = host.LastView!.Value;
        Assert.Equal(chosen, Words(view.GetProperty("rules")));
        var reply = await host.Call("Record", new { code = host.Code });
        var record = RecordFile.Decode(Encoding.UTF8.GetBytes(reply.GetProperty("record").GetString()!), out var problem, out _);
        Assert.True(record is not null, problem);
        Assert.Equal(new TableRules(TableRule.ThreeSixes | TableRule.LeaveOnOne | TableRule.BounceBack), record.Rules);
        // The view's seq counts the events so far, so a record with one too few or too many fails
        // here, before the replay.
        Assert.Equal(view.GetProperty("seq").GetInt32(), record.Events.Length);
        var replay = MatchState.Replay(record);
        Assert.True(replay.Complete, $"the record stops at event {replay.RefusedAt}: {replay.Refused}");
        Assert.True(replay.State.IsOver);
        // Compared in order, first place to last, with the replay's colours turned into the words
        // the wire uses.
        Assert.Equal(replay.State.Standings().Select(Colours.Word), view.GetProperty("standings").EnumerateArray().Select(s => s.GetProperty("colour").GetString()));
    }

    /// <summary>
    /// The three names cover an unknown word, a known rule in the wrong letter case, and no name at
    /// all; matching is therefore exact.
    /// </summary>
    [Theory]
    [InlineData("four-sixes")]
    [InlineData("Three-Sixes")]
    [InlineData("")]
    public async Task A_rule_the_server_does_not_know_is_refused_and_the_room_keeps_its_rules(string name)
    {
        await using var host = await Seat.ConnectAsync(fixture.Address, seed: 3);
        host.Took(await host.Call("CreateRoom", new { version = 1, name = "Rules host" }));
        var setup = new { code = host.Code, colour = host.Colour, secret = host.Secret, players = 2, seats = new[] { "person", "easy", "person", "person" } };
        Ok(await host.Call("Configure", setup));
        // Same setup as the accepted call, plus one good rule and the bad one. The good one comes
        // first, so a server that applied names as it read them would leave bounce-back set and
        // fail the last assertion.
        var refused = await host.Call("Configure", new { setup.code, setup.colour, setup.secret, setup.players, setup.seats, rules = new[] { "bounce-back", name } });
        Assert.Equal("badRequest", refused.GetProperty("error").GetString());
        var events = await host.Call("EventsSince", new { code = host.Code, after = 0 });
        Assert.Empty(events.GetProperty("room").GetProperty("rules").EnumerateArray());
    }

    private static string?[] Words(JsonElement list) => [.. list.EnumerateArray().Select(w => w.GetString())];

    /// <summary>
    /// The message is built before the assertion runs, even for a good reply, so every reply passed
    /// in must carry the error and message properties; a JSON null in them reads as null.
    /// </summary>
    private static void Ok(JsonElement reply) =>
        Assert.True(reply.GetProperty("ok").GetBoolean(), $"{reply.GetProperty("error").GetString()}: {reply.GetProperty("message").GetString()}");

    /// <summary>One seat's client: it presses only when the room's latest view says the press is its, and only what the view offers.</summary>
    private sealed class Seat : JsonSeat
    {
        private readonly Random random;

        private Seat(HubConnection connection, int seed) : base(connection) => random = new Random(seed);

        public static async Task<Seat> ConnectAsync(Uri server, int seed) => new(await ConnectAsync(server), seed);

        public Task PlayAsync(CancellationToken cancellationToken) => PlayByViewAsync(random, null, cancellationToken);
    }
}
