/*
 * Plays whole matches against the test server as a client that knows only raw JSON messages and
 * `docs/rules.json`. The theory seats the people, starts the match and runs the `DocClient`s side
 * by side. Each client feeds the pushed events into its own `DocMatch`, which applies the rules
 * `DocRules` loaded and fails the test on an event they don't allow. When it is the client's turn,
 * it presses Roll or Choose at the sequence number its match has reached. At the end the standings
 * each client worked out are compared with the server's view, and the host's winner with the
 * decoded record.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit.Abstractions;

namespace Homeward.Server.Tests;

/// <summary>
/// A client written from docs/online-protocol.md and docs/rules.json alone: the plain SignalR
/// client and JSON, none of this repository's types. It follows whole matches, checks every event
/// pushed against its own small rules, presses only what the room view offers, and ends with the
/// standings it worked out itself.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class DocumentClientTests(ServerFixture fixture, ITestOutputHelper output)
{
    /// <summary>
    /// Player count, the four seats in the order of `DocRules.Colours`, and how many clients
    /// connect. There are four seat entries even when fewer colours play, so the two-player row
    /// lists four persons but connects two clients.
    /// </summary>
    public static TheoryData<int, string[], int> Rooms => new()
    {
        { 2, ["person", "person", "person", "person"], 2 },
        { 3, ["person", "person", "hard", "easy"], 1 },
        { 4, ["person", "normal", "person", "easy"], 2 },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public async Task A_client_written_from_the_document_plays_a_whole_match_and_agrees_on_every_event(int players, string[] seats, int people)
    {
        var rules = DocRules.Load();
        // The clock starts here, so connecting and seating use up part of the 90 seconds, though
        // only `PlayAsync` watches the token.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var clients = new List<DocClient>();
        try
        {
            // Each client gets its own seed, such as 40 and 41 for the four-player row. Adding it
            // to the list as soon as it connects lets the `finally` dispose it if a later one
            // fails.
            for (var i = 0; i < people; i++) clients.Add(await DocClient.ConnectAsync(fixture.Address, rules, seed: players * 10 + i));
            var host = clients[0];
            var made = await host.Call("CreateRoom", new { version = 1, name = "Doc host" });
            // The calls below send the host's code, colour and secret, so the reply has to be
            // taken in first.
            host.Took(made);
            Ok(await host.Call("Configure", new { code = host.Code, colour = host.Colour, secret = host.Secret, players, seats }));
            foreach (var guest in clients.Skip(1))
                guest.Took(await guest.Call("ClaimSeat", new { version = 1, code = host.Code, name = "Doc guest", colour = (string?)null }));
            Ok(await host.Call("Start", new { code = host.Code, colour = host.Colour, secret = host.Secret }));

            // The clients must run together, because each waits for the others' moves. If one
            // fails an assertion it stops pressing, and the failure surfaces only when the rest
            // have ended or reached the limit.
            await Task.WhenAll(clients.Select(c => c.PlayAsync(players, limit.Token)));

            foreach (var c in clients)
            {
                Assert.Equal(0, c.Refused);
                var view = c.LastView!.Value;
                Assert.Equal("over", view.GetProperty("phase").GetString());
                Assert.Equal(c.Match.Seq, view.GetProperty("seq").GetInt32());
                Assert.Empty(view.GetProperty("offers").EnumerateArray());
                var theirs = view.GetProperty("standings").EnumerateArray()
                    .Select(s => (s.GetProperty("place").GetInt32(), s.GetProperty("colour").GetString(), s.GetProperty("plays").GetString(), s.GetProperty("name").GetString()))
                    .ToArray();
                // Only place and colour are worked out independently here; `plays` and `name` are
                // looked up in the same view's seats, which are indexed in `Colours` order.
                var mine = c.Match.Standings().Select((colour, i) =>
                {
                    var seat = view.GetProperty("seats")[Array.IndexOf(DocRules.Colours, colour)];
                    return (i + 1, (string?)colour, seat.GetProperty("plays").GetString(), seat.GetProperty("name").GetString());
                }).ToArray();
                Assert.Equal(mine, theirs);
                Assert.Equal(players, theirs.Length);
            }
            // Beside the client, not in it: the game's own reading of the room's record has the same winner.
            var record = await host.Call("Record", new { code = host.Code });
            var kept = Homeward.Records.RecordFile.Decode(System.Text.Encoding.UTF8.GetBytes(record.GetProperty("record").GetString()!), out var problem, out _);
            Assert.True(kept is not null, problem);
            Assert.Equal(host.Match.Standings()[0], Homeward.Match.Colours.Word(Homeward.Records.MatchStatistics.Winner(kept!)!.Value));
            // `OffersSeen` goes up once per Choose, not once per token offered. The closing zero
            // can be fixed text because `Refused` was asserted above for each client.
            output.WriteLine($"{players} players: {clients[0].Match.Seq} events, {clients.Sum(c => c.Checked)} checked by {people} clients, " +
                $"{clients.Sum(c => c.Presses)} presses, {clients.Sum(c => c.OffersSeen)} offers read from the view, 0 refused");
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    /// <summary>
    /// The message is built before the assertion runs, so a reply must carry `error` and `message`
    /// even when `ok` is true; a missing property would throw.
    /// </summary>
    private static void Ok(JsonElement reply) =>
        Assert.True(reply.GetProperty("ok").GetBoolean(), $"{reply.GetProperty("error").GetString()}: {reply.GetProperty("message").GetString()}");

    /// <summary>docs/rules.json, read as a stranger would.</summary>
    internal sealed class DocRules
    {
        /// <summary>
        /// The position here is the colour's number throughout: it indexes `Paths` and the view's
        /// seats, and colour c owns tokens c * 4 to c * 4 + 3. BLUE is 2, so its tokens are 8 to
        /// 11.
        /// </summary>
        public static readonly string[] Colours = ["RED", "GREEN", "BLUE", "YELLOW"];

        /// <summary>
        /// A token at step s stands on `Paths[colour][s - 1]`; step 0 is the yard and has no
        /// square.
        /// </summary>
        public required int[][] Paths { get; init; }
        public required HashSet<int> Track { get; init; }
        public required HashSet<int> Stars { get; init; }
        public required int[] LeaveOn { get; init; }
        /// <summary>
        /// Keyed by the number of players.
        /// </summary>
        public required Dictionary<int, (string[] Order, string First, string[] InPlay)> Turns { get; init; }

        public static string File()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (System.IO.File.Exists(Path.Combine(dir.FullName, "Homeward.slnx"))) return Path.Combine(dir.FullName, "docs", "rules.json");
            throw new DirectoryNotFoundException("the repository root (Homeward.slnx) is not above the test output");
        }

        public static DocRules Load()
        {
            // The document is disposed on return, so everything below is copied out into arrays,
            // sets and strings at once, with no lazy query left over it.
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File()));
            var r = doc.RootElement;
            var colours = r.GetProperty("colours").EnumerateArray().ToArray();
            // Paths are put in the order of `Colours`, whatever order the JSON has; `Single`
            // throws if a colour is missing or listed twice.
            return new DocRules
            {
                Paths = [.. Colours.Select(c => colours.Single(x => x.GetProperty("colour").GetString() == c).GetProperty("path").EnumerateArray().Select(q => q.GetInt32()).ToArray())],
                Track = [.. r.GetProperty("track").EnumerateArray().Select(q => q.GetProperty("index").GetInt32())],
                Stars = [.. r.GetProperty("stars").EnumerateArray().Select(q => q.GetInt32())],
                LeaveOn = [.. r.GetProperty("leaveYard").GetProperty("on").EnumerateArray().Select(q => q.GetInt32())],
                Turns = r.GetProperty("turns").EnumerateObject().ToDictionary(p => int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture), p => (
                    p.Value.GetProperty("order").EnumerateArray().Select(c => c.GetString()!).ToArray(),
                    p.Value.GetProperty("first").GetString()!,
                    p.Value.GetProperty("colours").EnumerateArray().Select(c => c.GetString()!).ToArray())),
            };
        }
    }

    /// <summary>The match as the document's rules play it: step counts, whose turn, the die waiting for a choice.</summary>
    internal sealed class DocMatch(DocRules rules, int players)
    {
        /// <summary>
        /// Steps taken by each of the 16 tokens: 0 is in the yard, and the length of the colour's
        /// path is home.
        /// </summary>
        private readonly int[] steps = new int[16];
        private readonly List<string> finished = [];
        private readonly (string[] Order, string First, string[] InPlay) turns = rules.Turns[players];

        public string Turn { get; private set; } = rules.Turns[players].First;
        /// <summary>
        /// The roll still waiting for a choice, or 0 when the next event must be a roll.
        /// </summary>
        public int Dice { get; private set; }
        public bool Over { get; private set; }
        public int Seq { get; private set; }

        private int N(int colour) => rules.Paths[colour].Length;

        private bool Finished(string colour)
        {
            var c = Array.IndexOf(DocRules.Colours, colour);
            return Enumerable.Range(c * 4, 4).All(t => steps[t] == N(c));
        }

        public int[] Offers()
        {
            if (Over || Dice == 0) return [];
            var c = Array.IndexOf(DocRules.Colours, Turn);
            // Reaching home needs an exact roll: a token two steps short is offered on 1 or 2 but
            // not on 3. The tokens come in ascending order, and `PlayAsync` compares them with the
            // view's offers in that order.
            return [.. Enumerable.Range(c * 4, 4).Where(t => steps[t] == 0 ? rules.LeaveOn.Contains(Dice) : steps[t] < N(c) && steps[t] + Dice <= N(c))];
        }

        /// <summary>Applies the next event, failing the test when the rules do not allow it.</summary>
        public void Apply(int seq, string kind, string by, int value)
        {
            Assert.Equal(Seq + 1, seq);
            Assert.False(Over, $"event {seq} came after the match was over");
            Assert.Equal(Turn, by);
            Seq = seq;
            if (kind == "roll")
            {
                Assert.Equal(0, Dice);
                Assert.InRange(value, 1, 6);
                Dice = value;
                // A roll that moves nothing gets no choose event. The turn passes at once, even on
                // a 6.
                if (Offers().Length == 0) NextTurn(again: false);
                return;
            }
            Assert.Equal("choose", kind);
            // For a choose event `value` is a token number from 0 to 15, not a die.
            Assert.Contains(value, Offers());
            var c = Array.IndexOf(DocRules.Colours, by);
            // Leaving the yard puts the token on step 1 whatever the die showed.
            var to = steps[value] == 0 ? 1 : steps[value] + Dice;
            steps[value] = to;
            var square = rules.Paths[c][to - 1];
            var captured = false;
            if (rules.Track.Contains(square) && !rules.Stars.Contains(square))
                for (var t = 0; t < 16; t++)
                {
                    var other = t / 4;
                    // The test for step 0 must come before the path lookup, which would otherwise
                    // read index -1. Each opposing token on the square goes back, so one move can
                    // capture several.
                    if (other == c || !turns.InPlay.Contains(DocRules.Colours[other]) || steps[t] == 0 || rules.Paths[other][steps[t] - 1] != square) continue;
                    steps[t] = 0;
                    captured = true;
                }
            // Added once per colour, since `NextTurn` does not give the turn to a finished one.
            // The order of adding is the order of the places.
            if (Finished(by)) finished.Add(by);
            // `again` is worked out before the call, while `Dice` still holds the roll that
            // `NextTurn` clears.
            NextTurn(again: Dice == 6 || to == N(c) || captured);
        }

        private void NextTurn(bool again)
        {
            Dice = 0;
            // The match ends with one colour still out: with four players, when the third comes
            // home. `Turn` then stays with the last mover.
            if (turns.InPlay.Count(c => !Finished(c)) <= 1)
            {
                Over = true;
                return;
            }
            // A colour that brings its last token home loses the extra turn it earned, as it has
            // nothing left to move.
            if (again && !Finished(Turn)) return;
            var i = Array.IndexOf(turns.Order, Turn);
            // The loop ends because at least two colours in play are unfinished here. It relies on
            // `Order` naming only colours in play, since one out of play would not count as
            // finished and would be given the turn.
            do i = (i + 1) % turns.Order.Length;
            while (Finished(turns.Order[i]));
            Turn = turns.Order[i];
        }

        /// <summary>The places by the document: as they came home, then the one left.</summary>
        public string[] Standings() => [.. finished, .. turns.InPlay.Where(c => !finished.Contains(c))];
    }

    /// <summary>One seat's client: raw hub calls and pushes as JSON.</summary>
    internal sealed class DocClient : JsonSeat
    {
        private readonly ConcurrentQueue<JsonElement> events = new();
        private readonly Random random;
        private readonly DocRules rules;

        private DocClient(HubConnection connection, DocRules rules, int seed) : base(connection)
        {
            this.rules = rules;
            random = new Random(seed);
            // Registered before the client creates or joins a room, so the match's first event is
            // not missed. The clone keeps the element usable after the handler returns, until
            // `PlayAsync` dequeues it.
            connection.On<JsonElement>("Event", e => events.Enqueue(e.Clone()));
        }

        public DocMatch Match { get; private set; } = null!;
        public int Checked { get; private set; }
        public int Presses { get; private set; }
        public int OffersSeen { get; private set; }

        public static async Task<DocClient> ConnectAsync(Uri server, DocRules rules, int seed) =>
            new(await ConnectAsync(server), rules, seed);

        /// <summary>Follows the match to its end: every event checked in order, a press only when the view says it is this seat's.</summary>
        public async Task PlayAsync(int players, CancellationToken cancellationToken)
        {
            Match = new DocMatch(rules, players);
            // No sequence number is -1, so the first press, at 0, is not held back.
            var pressedAt = -1;
            while (true)
            {
                cancellationToken.ThrowIfCancellationRequested();
                // Catching up on events before reading the view keeps the match as fresh as
                // possible; the view may still be behind or ahead, which `current` detects.
                while (events.TryDequeue(out var e))
                {
                    Match.Apply(e.GetProperty("seq").GetInt32(), e.GetProperty("kind").GetString()!, e.GetProperty("by").GetString()!, e.GetProperty("value").GetInt32());
                    Checked++;
                }
                var view = LastView!.Value;
                var phase = view.GetProperty("phase").GetString();
                if (Match.Over && phase == "over" && view.GetProperty("seq").GetInt32() == Match.Seq) return;
                // Whose roll it is follows from the events; a choice waits for the view of that very
                // point, pushed after the roll, and takes a token it offers.
                // (A guest may hear of the start after the host has rolled: its view from the lobby is not that point.)
                var current = view.GetProperty("seq").GetInt32() == Match.Seq && phase != "lobby";
                // `pressedAt` allows one press per sequence number. After rolling at 7 the client
                // waits for event 8, and if that leaves a choice, it also waits for the view with
                // `seq` 8 before choosing.
                if (Match.Over || Match.Turn != Colour || pressedAt == Match.Seq || Match.Dice != 0 && !current)
                {
                    await Task.Delay(1, cancellationToken);
                    continue;
                }
                var offers = view.GetProperty("offers").EnumerateArray().Select(t => t.GetInt32()).ToArray();
                // A roll may go out while the view is behind, so the view is compared only when it
                // shows the same point.
                if (current)
                {
                    Assert.Equal("playing", phase);
                    Assert.Equal(Match.Turn, view.GetProperty("turn").GetString());
                    Assert.Equal(Match.Dice, view.GetProperty("dice").GetInt32());
                    Assert.Equal(Match.Offers(), offers);
                }
                pressedAt = Match.Seq;
                JsonElement reply;
                if (Match.Dice == 0) reply = await Call("Roll", new { code = Code, colour = Colour, secret = Secret, at = Match.Seq });
                else
                {
                    OffersSeen++;
                    // `offers` cannot be empty here: a waiting die means the view is current and
                    // was found equal to `Match.Offers()`, and a roll without offers has already
                    // been cleared by `Apply`.
                    reply = await Call("Choose", new { code = Code, colour = Colour, secret = Secret, at = Match.Seq, token = offers[random.Next(offers.Length)] });
                }
                Presses++;
                // A refusal is only counted, and the press is not repeated at this sequence
                // number; the test asserts zero refusals at the end.
                if (!reply.GetProperty("ok").GetBoolean()) Refused++;
            }
        }
    }
}
