/*
 * Builds one JSON text describing the standard board and rules, once, when the class is first
 * used; later reads of Text return the same string. Make walks the board for the track, stars and
 * each colour's path, plays the turn order round for two to four players, and lists the table
 * rules with a line from Meaning. Numbers, square lists and colour words come from the rules
 * model, while the sentences are literals, so a change to how a move works has to be written into
 * them by hand. An exception in Make surfaces as a failed type initialisation wherever the class
 * is first touched.
 */
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Online;

namespace Homeward.Server;

/// <summary>
/// The rules online rooms play, as data a client written in any language can follow, served at
/// <c>/rules</c> and kept as docs/rules.json. Everything it lists is read from the rules model
/// the rooms use (the board, the turn order, the table rules), so the two cannot drift apart.
/// </summary>
public static class RulesDocument
{
    /// <summary>The document's text: indented JSON with a final newline, as docs/rules.json holds it.</summary>
    // Served as JSON only, never inside a page, so its apostrophes may stand as they are.
    public static string Text { get; } = Make().ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";

    private static JsonObject Make()
    {
        // Both are the standard ones, so the paths, the turn order and the rolls under leaveYard
        // describe a room without table rules; variations appear only under tableRules.
        var board = BoardGeometry.Standard;
        var rules = TableRules.Standard;
        // ColoursOn gives a bit mask, and a square belongs to the track when more than one bit is
        // set: a mask of 1111 counts 4 and is shared, 0100 counts 1 and belongs to a single
        // colour. The home column below is found by the same test.
        var shared = Enumerable.Range(0, board.SquareCount).Where(q => BitOperations.PopCount((uint)board.ColoursOn(q)) > 1).ToArray();
        var stars = Enumerable.Range(0, board.SquareCount).Where(board.IsStar).ToArray();

        var track = new JsonArray();
        foreach (var q in shared)
        {
            // A square that is some colour's step 1 also gets an entryOf member. On other squares
            // the member is absent, not null, so a reader has to test for it.
            var square = new JsonObject { ["index"] = q, ["star"] = board.IsStar(q) };
            foreach (var c in Colours.All)
                if (board.SquareAt(c, 1) == q) square["entryOf"] = Colours.Word(c);
            track.Add(square);
        }

        var colours = new JsonArray();
        foreach (var c in Colours.All)
        {
            var n = board.PathLength(c);
            // Steps count from 1 but the array from 0, so step s is path[s - 1], as the "steps"
            // sentence tells clients.
            var path = Enumerable.Range(1, n).Select(s => board.SquareAt(c, s)).ToArray();
            // The home column is what is left of the path once the shared squares are taken out,
            // less its last square, which is the home and is listed by itself. With unshared
            // squares a, b, c at the end of a path, homeColumn is a, b and home is c. This relies
            // on the home being the last step and not shared.
            colours.Add(new JsonObject
            {
                ["colour"] = Colours.Word(c),
                ["tokens"] = Numbers(Enumerable.Range(Colours.Token(c, 0), 4)),
                ["yard"] = "step 0: not on the board",
                ["entry"] = board.SquareAt(c, 1),
                ["pathLength"] = n,
                ["homeColumn"] = Numbers(path.Where(q => !shared.Contains(q)).SkipLast(1)),
                ["home"] = board.SquareAt(c, n),
                ["path"] = Numbers(path),
            });
        }

        var turns = new JsonObject();
        for (var players = 2; players <= 4; players++)
        {
            // Who begins is read from a fresh starting position, not assumed to be the first
            // colour of the list.
            var first = BoardSnapshot.Start(board, players, rules).Turn;
            var order = new List<string>();
            var c = first;
            do
            {
                // The body runs before the test because c begins equal to first; testing
                // beforehand would leave the order empty. The loop ends only because NextColour
                // comes back round to the colour it started from.
                order.Add(Colours.Word(c));
                c = BoardRules.NextColour(c, players);
            }
            while (c != first);
            // Keyed by the number of players as text, "2" to "4". "colours" keeps the order of
            // Colours.All, while "order" follows play from the first colour, so the two lists may
            // differ in order. The words are parsed back to colours only because Words takes
            // colours.
            turns[players.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["colours"] = Words(Colours.All.Where(k => Colours.InPlay(k, players))),
                ["order"] = Words(order.Select(w => Colours.Parse(w)!.Value)),
                ["first"] = Colours.Word(first),
            };
        }

        // Meaning throws for a rule it has no line for, so a rule added to TableRules.All needs
        // one there too, or the whole document fails to build.
        var table = new JsonArray();
        foreach (var rule in TableRules.All)
            table.Add(new JsonObject { ["name"] = TableRules.Name(rule), ["meaning"] = Meaning(rule), ["online"] = true });

        // Members are written in the order they are added here, so moving one changes the text
        // even though the data stays the same.
        return new JsonObject
        {
            ["rules"] = "homeward",
            ["protocolVersion"] = OnlineProtocol.Version,
            ["tokens"] = "token t is colour t / 4 (0 RED, 1 GREEN, 2 BLUE, 3 YELLOW), numeral t % 4 (I to IV)",
            ["steps"] = "a token's step count is 0 in its yard, s (1 to pathLength) on square path[s - 1] of its colour; step pathLength is its home",
            ["squares"] = board.SquareCount,
            ["track"] = track,
            ["stars"] = Numbers(stars),
            ["colours"] = colours,
            ["turns"] = turns,
            ["die"] = "one die, faces 1 to 6, rolled by the server",
            ["leaveYard"] = new JsonObject
            {
                ["on"] = Numbers(Enumerable.Range(1, 6).Where(rules.LeavesYard)),
                ["to"] = "step 1, the colour's entry square",
            },
            ["offers"] = "after a roll of d the turn colour's tokens that can move: one in the yard when d leaves the yard; one at step s (1 to pathLength - 1) when s + d <= pathLength (home takes the exact count); tokens at home never move",
            ["pass"] = "a roll that offers no token passes the turn to the next colour in the order that has not finished, a 6 included; no choice follows",
            ["move"] = "the chosen token goes from the yard to step 1, or from step s to step s + d",
            ["captures"] = "a move that ends on a square of the track that is not a star sends every token of another colour in play standing there back to its yard (step 0); a token on a star is never captured; squares of a home column and the home are a single colour's",
            ["rollAgain"] = "the mover rolls next after a move with a 6, a move that reaches home, or a move that captures, unless that move finished its colour; otherwise the turn goes to the next colour in the order that has not finished",
            ["finished"] = "a colour has finished when its four tokens are home; finished colours are skipped in the order",
            ["over"] = "the match is over when at most one colour in play has not finished",
            ["standings"] = "places from 1: the colours in the order their last token came home, then the colour left when the match ended",
            ["tableRulesOnline"] = "a room plays the standard rules above unless its host names table rules in Configure (its rules member, by these names); the room view's rules lists those in force",
            ["tableRules"] = table,
        };
    }

    /// <summary>One line on what a table rule changes; the record file names it by <see cref="TableRules.Name"/>.</summary>
    private static string Meaning(TableRule rule) => rule switch
    {
        TableRule.ThreeSixes => "a third six in a row offers nothing and passes the turn",
        TableRule.LeaveOnOne => "a token leaves its yard on a 1 as well as on a 6 (only the 6 rolls again)",
        TableRule.NoSafeSquares => "stars protect no one: a token on a star is captured like anywhere else",
        TableRule.BounceBack => "a roll past home counts up to home and back by the rest, instead of offering nothing",
        _ => throw new ArgumentOutOfRangeException(nameof(rule), rule, "Not a single table rule."),
    };

    /// <summary>
    /// Makes new nodes on each call, which matters because a JsonNode can have only one parent: the
    /// same numbers may be listed in several places, but the same node may not.
    /// </summary>
    private static JsonArray Numbers(IEnumerable<int> values) => [.. values.Select(v => (JsonNode)v)];

    /// <summary>
    /// Keeps the order it is given, which carries meaning for the turn order.
    /// </summary>
    private static JsonArray Words(IEnumerable<Colour> colours) => [.. colours.Select(c => (JsonNode)Colours.Word(c))];
}
