/*
 * Drives MatchState with whole recorded matches and with single commands, and checks the
 * PlayEvents that come back. A record comes either from the fixture text, parsed by FixtureRecord,
 * or from a RecordedTable that has just played a match in the real game. Both go through Replayed,
 * which rebuilds token steps, captures and places from the events alone and holds them against the
 * final state and MatchStatistics; the callers then compare the closing standings with the
 * game-over card. The remaining tests call Roll, Choose and Apply directly. Those change the state
 * in place, so the order of commands matters in each of them.
 */
using System.Collections.Immutable;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Match.Rulebook;
using Homeward.Records;
using Homeward.Tests.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Computer;

/// <summary>
/// The match as a state with commands: recorded matches replay through it event by event, its
/// captures, places and end agree with the statistics and with what the game showed, and a
/// command out of turn is refused with nothing changed.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class MatchStateTests
{
    private static string FixturePath => Path.Combine(Repository.Root, "tests", "Homeward.Tests", "Match", "Fixtures", "standard-4p.txt");

    /// <summary>The seeded four-player match of the fixture, as a record: its lines of "Rr6 Rc0 ..." after the count.</summary>
    internal static MatchRecord FixtureRecord()
    {
        var lines = File.ReadAllLines(FixturePath);
        // The first line reads "events N"; the number is kept to check the parse below.
        var count = int.Parse(lines[0]["events ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // Each word is a colour letter, a kind letter and a number: "Rr6" becomes a roll of 6 by
        // red, "Rc0" red choosing token 0. Reading stops at the "final " line. The parse is
        // lenient: a second letter other than r counts as a choice, and a first letter other than
        // R, G or B as yellow.
        var events = lines.Skip(1).TakeWhile(l => !l.StartsWith("final ", StringComparison.Ordinal))
            .SelectMany(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(w => new MatchEvent(w[1] == 'r' ? EventKind.Roll : EventKind.Choose, "RGBY".IndexOf(w[0], StringComparison.Ordinal) switch
            {
                0 => Colour.Red,
                1 => Colour.Green,
                2 => Colour.Blue,
                _ => Colour.Yellow,
            }, int.Parse(w[2..], System.Globalization.CultureInfo.InvariantCulture)))
            .ToImmutableArray();
        // Catches a fixture cut short or split wrongly before it can show up as a puzzling refusal
        // in a replay.
        Assert.Equal(count, events.Length);
        return new MatchRecord { Players = 4, Events = events };
    }

    [Fact]
    public void The_fixture_match_replays_with_every_event_taken_and_agrees_with_its_statistics()
    {
        var record = FixtureRecord();
        Assert.Equal(786, record.Events.Length);
        var events = Replayed(record);

        // The game, pressed through the same events, shows the same places on its game-over card.
        using var table = new RecordedTable(4, 1);
        table.Play(new Random(0), record.Events);
        table.Host.Step();
        // The table's keeper must have recorded exactly the events fed in; otherwise the card
        // below would belong to a different match.
        Assert.Equal(record.Events.ToArray(), table.Keeper.Record.Events.ToArray());
        Assert.True(table.Host.RunUntil(() => table.Game.gameCompletedScreen.ActiveInHierarchy, 10));
        Assert.Equal(table.Host.Scene.FindComponent<Standings>()!.Ranking, Assert.IsType<Over>(events[^1]).Standings.ToArray());
    }

    [Theory]
    [InlineData(TableRule.None, 2, 71)]
    [InlineData(TableRule.None, 3, 72)]
    [InlineData(TableRule.ThreeSixes, 3, 61)]
    [InlineData(TableRule.LeaveOnOne, 2, 62)]
    [InlineData(TableRule.NoSafeSquares, 4, 66)]
    [InlineData(TableRule.BounceBack, 3, 64)]
    [InlineData(TableRule.ThreeSixes | TableRule.LeaveOnOne | TableRule.NoSafeSquares | TableRule.BounceBack, 4, 65)]
    public void A_match_the_game_played_replays_to_the_standings_its_game_over_card_shows(TableRule flags, int players, int seed)
    {
        var rules = new TableRules(flags);
        var settings = new MemorySettingsStore();
        // The rules go into the settings before the table is built on them, and the check on the
        // record's rules below proves that they reached the match.
        rules.Write(settings);
        using var table = new RecordedTable(players, seed, settings: settings);
        table.Play(new Random(seed));
        table.Host.Step();
        var record = table.Keeper.Record;
        Assert.Equal(rules, record.Rules);
        Assert.True(table.Host.RunUntil(() => table.Game.gameCompletedScreen.ActiveInHierarchy, 10));
        var shown = table.Host.Scene.FindComponent<Standings>()!.Ranking;

        var events = Replayed(record);
        Assert.Equal(shown, Assert.IsType<Over>(events[^1]).Standings.ToArray());
    }

    /// <summary>
    /// Replays the record, which must end over with no event refused, checks the events against
    /// the statistics (captures by whom and of whom, passes, the winner) and their own order, and returns them.
    /// </summary>
    private static List<PlayEvent> Replayed(MatchRecord record)
    {
        var events = new List<PlayEvent>();
        var replay = MatchState.Replay(record, events.Add);
        // RefusedAt counts from zero, so the message adds one to name the event as a reader would
        // count it.
        Assert.True(replay.Complete, $"event {replay.RefusedAt + 1} refused: {replay.Refused}");
        Assert.True(replay.State.IsOver);

        var stats = MatchStatistics.Of(record, out var problem);
        Assert.True(stats != null, problem);
        var made = new int[4];
        var suffered = new int[4];
        var passes = new int[4];
        var rolls = new int[4];
        var finished = new List<Colour>();
        // Where each token stands by the events alone: every move and capture starts from there.
        var steps = new int[16];
        var geometry = replay.State.Position.Geometry;
        // A Captured event names only the token sent home, so the capturing colour is taken from
        // the latest Moved. This relies on a move being reported before its captures.
        Colour? mover = null;
        foreach (var e in events)
            switch (e)
            {
                case Rolled r: rolls[(int)r.Colour]++; break;
                case Passed p: passes[(int)p.Colour]++; break;
                case Moved m:
                    mover = Colours.Of(m.Token);
                    // The event's starting point must match the running tally, so a move that was
                    // skipped or reported twice fails at that token's next move.
                    Assert.Equal((steps[m.Token], geometry.SquareAt(mover.Value, steps[m.Token])), (m.FromStep, m.FromSquare));
                    Assert.Equal(geometry.SquareAt(mover.Value, m.ToStep), m.ToSquare);
                    steps[m.Token] = m.ToStep;
                    break;
                case Captured c:
                    made[(int)mover!.Value]++;
                    suffered[(int)Colours.Of(c.Token)]++;
                    Assert.NotEqual(mover, Colours.Of(c.Token));
                    Assert.Equal((steps[c.Token], geometry.SquareAt(Colours.Of(c.Token), steps[c.Token])), (c.FromStep, c.FromSquare));
                    // Back to the yard, which is step 0; the token's next Moved must start from
                    // there.
                    steps[c.Token] = 0;
                    break;
                case Finished f:
                    finished.Add(f.Colour);
                    // The colour is added first, so the count is its place: the first to finish
                    // gets 1.
                    Assert.Equal(finished.Count, f.Place);
                    break;
            }
        // Compares the tally with the final position for all 16 tokens, which also covers each
        // token's last move, since no later event checks that one.
        Assert.Equal(Enumerable.Range(0, 16).Select(replay.State.Position.Steps), steps);
        foreach (var s in stats)
            Assert.Equal((s.Rolls, s.CapturesMade, s.CapturesSuffered, s.Passes),
                (rolls[(int)s.Colour], made[(int)s.Colour], suffered[(int)s.Colour], passes[(int)s.Colour]));
        // Counts moves that captured, not tokens captured: a move that sends three tokens home is
        // followed by three Captured events but counts once. Looking one event ahead stays in
        // range because the list ends with Over, not with a move.
        Assert.Equal(MatchStatistics.Captures(record).Count, events.Where((e, i) => e is Moved && events[i + 1] is Captured).Count());
        Assert.Equal(MatchStatistics.Winner(record), finished[0]);
        Assert.Equal(finished, replay.State.Places.ToList());
        // The match ends when one colour is left, so that colour gets no Finished event: four
        // players give three places.
        Assert.Equal(record.Players - 1, finished.Count);
        var over = Assert.IsType<Over>(events[^1]);
        Assert.Equal(replay.State.Standings().ToArray(), over.Standings.ToArray());
        // The standings open with the finishers in order; a colour that did not finish can only
        // come after them.
        Assert.Equal(finished, over.Standings.Take(finished.Count).ToList());
        Assert.Single(events.OfType<Over>());
        return events;
    }

    /// <summary>A state after the given commands, a command on it, and the refusal it must meet.</summary>
    public static TheoryData<string, Func<MatchState, CommandResult>, CommandRefusal> Illegal => new()
    {
        { "", s => s.Choose(0), CommandRefusal.RollDue },
        { "", s => s.Roll(0), CommandRefusal.NotADieFace },
        { "", s => s.Roll(7), CommandRefusal.NotADieFace },
        { "", s => s.Apply(MatchEvent.Roll(Colour.Blue, 6)), CommandRefusal.NotYourTurn },
        { "r6", s => s.Roll(3), CommandRefusal.ChoiceDue },
        { "r6", s => s.Choose(4), CommandRefusal.NotOffered },   // a green token on red's roll
        { "r6", s => s.Choose(16), CommandRefusal.NotOffered },
        { "r6", s => s.Choose(-1), CommandRefusal.NotOffered },
        { "r6 c0 r2", s => s.Choose(1), CommandRefusal.NotOffered },   // red II is still in the yard
        { "r6 c0 r2 c0", s => s.Choose(0), CommandRefusal.RollDue },
        { "over", s => s.Roll(6), CommandRefusal.MatchOver },
        { "over", s => s.Choose(12), CommandRefusal.MatchOver },
        { "over", s => s.Apply(MatchEvent.Roll(Colour.Green, 1)), CommandRefusal.MatchOver },
    };

    /// <summary>
    /// The text before the command is a small script: "r6 c0" rolls a 6 and then chooses token 0.
    /// Each number is a single digit, so a script can only choose tokens 0 to 9. "over" stands for
    /// the whole fixture match replayed to its end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Illegal))]
    public void A_command_out_of_turn_is_refused_and_changes_nothing(string before, Func<MatchState, CommandResult> command, CommandRefusal refusal)
    {
        MatchState state;
        if (before == "over") state = MatchState.Replay(FixtureRecord()).State;
        else
        {
            state = new MatchState(4);
            foreach (var c in before.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Assert.True((c[0] == 'r' ? state.Roll(c[1] - '0') : state.Choose(c[1] - '0')).Accepted);
        }
        // Taken as text because the command works on this same state object: joined strings keep
        // the old contents and compare by value afterwards.
        var was = (state.Position.ToString(), state.ChoiceDue, string.Join(",", state.Offers), string.Join(",", state.Places), state.IsOver);

        var result = command(state);
        Assert.Equal(refusal, result.Refusal);
        Assert.False(result.Accepted);
        Assert.Empty(result.Events);
        Assert.False(string.IsNullOrEmpty(result.Reason));
        Assert.Equal(was, (state.Position.ToString(), state.ChoiceDue, string.Join(",", state.Offers), string.Join(",", state.Places), state.IsOver));
    }

    [Fact]
    public void A_roll_offers_or_passes_and_a_move_says_where_it_went_and_who_rolls_next()
    {
        var s = new MatchState(4);
        // With every token in the yard a 5 offers nothing, so a single roll yields the pass and
        // the change of turn as well, with no choice due.
        Assert.Equal<PlayEvent>([new Rolled(Colour.Red, 5), new Passed(Colour.Red, 5), new TurnTo(Colour.Blue)], s.Roll(5).Events.ToArray());
        Assert.Equal<PlayEvent>([new Rolled(Colour.Blue, 6), new Offered(Colour.Blue, [8, 9, 10, 11])], s.Roll(6).Events.ToArray());
        var start = s.Position.Geometry.SquareAt(Colour.Blue, 1);
        // Leaving the yard goes from step 0, whose square is -1, to step 1 on blue's start square.
        // The 6 earns another roll, so TurnTo names blue again.
        Assert.Equal<PlayEvent>([new Moved(9, 0, -1, 1, start), new TurnTo(Colour.Blue)], s.Choose(9).Events.ToArray());
        Assert.Equal<PlayEvent>([new Rolled(Colour.Blue, 2), new Offered(Colour.Blue, [9])], s.Roll(2).Events.ToArray());
        // From step 1 a 2 leads to step 3, and without a 6 or a capture the turn goes on to green.
        Assert.Equal<PlayEvent>([new Moved(9, 1, start, 3, s.Position.Geometry.SquareAt(Colour.Blue, 3)), new TurnTo(Colour.Green)], s.Choose(9).Events.ToArray());
    }

    [Fact]
    public void A_match_taken_up_at_any_point_of_a_record_plays_its_rest_as_the_whole_replay_did()
    {
        var record = FixtureRecord();
        var whole = new List<PlayEvent>();
        MatchState.Replay(record, whole.Add);
        // The cuts take in both edges: 0 resumes from an untouched board, and the last leaves a
        // single event to play.
        foreach (var cut in new[] { 0, 1, 400, 700, record.Events.Length - 1 })
        {
            var head = new List<PlayEvent>();
            var first = MatchState.Replay(record.Prefix(cut), head.Add).State;
            // Only the position and the places are handed over, so anything else the rest of the
            // match depended on would show up as a refusal or a differing event.
            var taken = MatchState.At(first.Position, first.Places);
            var rest = new List<PlayEvent>();
            foreach (var e in record.Events[cut..])
            {
                var result = taken.Apply(e);
                Assert.True(result.Accepted, result.ToString());
                rest.AddRange(result.Events);
            }
            // Head and rest joined must equal the whole replay, so no event may be lost or
            // repeated at the cut.
            Assert.Equal(whole, [.. head, .. rest]);
        }

        // Places must be those of the colours home, each once.
        var over = MatchState.Replay(record).State;
        // Three lists that do not fit their position: one lacks the winner, one names the winner
        // twice, and one places red while its tokens are still in the yard.
        Assert.Throws<ArgumentException>(() => MatchState.At(over.Position, over.Places.Skip(1)));
        Assert.Throws<ArgumentException>(() => MatchState.At(over.Position, [.. over.Places, over.Places[0]]));
        Assert.Throws<ArgumentException>(() => MatchState.At(new MatchState(4).Position, [Colour.Red]));
    }
}
