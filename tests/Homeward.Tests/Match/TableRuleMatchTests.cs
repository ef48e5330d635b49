using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Records;
using Homeward.Tests.Computer;
using Homeward.Tests.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>
/// Whole matches by table rules, played through presses: they end, the rule comes into play, the
/// record holds the rules and follows them move by move in the model, the game-over card names
/// them, and a match cut anywhere comes back by its record's rules, whatever the panel says now.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class TableRuleMatchTests() : TemporaryShelf("homeward-table-rules-")
{
    [Theory]
    [InlineData(TableRule.ThreeSixes, 2, 61)]
    [InlineData(TableRule.LeaveOnOne, 2, 62)]
    [InlineData(TableRule.NoSafeSquares, 4, 66)]
    [InlineData(TableRule.BounceBack, 2, 64)]
    [InlineData(TableRule.ThreeSixes | TableRule.LeaveOnOne | TableRule.NoSafeSquares | TableRule.BounceBack, 4, 65)]
    public void A_whole_match_by_table_rules_plays_by_them_and_comes_back_by_its_record(TableRule flags, int players, int seed)
    {
        var rules = new TableRules(flags);
        var settings = new MemorySettingsStore();
        rules.Write(settings);
        MatchRecord whole;
        List<string> states;
        using (var table = new RecordedTable(players, seed, settings: settings, keeping: Keeping))
        {
            states = table.Play(new Random(seed));
            table.Host.Step();
            whole = table.Keeper.Record;
            Assert.Null(Colours.Parse(table.Game.playerTurn));
            Assert.True(table.Host.RunUntil(() => table.Game.gameCompletedScreen.ActiveInHierarchy, 10));
            var line = table.Host.Find("Completed Rules")!.GetComponent<Label>()!.Text;
            Assert.Equal(TableRuleTexts.InForce(rules, HomewardGame.EnglishTexts), line);
            foreach (var rule in TableRules.All) Assert.Equal(rules.Has(rule), line.Contains(HomewardGame.EnglishTexts[TableRuleTexts.Short(rule)], StringComparison.Ordinal));
        }
        Assert.Equal((rules, MatchRecord.CurrentFormat), (whole.Rules, whole.Format));
        Assert.Equal(whole, Keeping.Shelf!.LastFinished()!.Record);

        // The model, by the same rules, takes every event of the record and ends where the game did.
        var met = Walk(whole, rules);
        foreach (var rule in TableRules.All)
            if (rules.Has(rule)) Assert.True(met[rule] > 0, $"{rule} never made a difference in the match");

        // Cut halfway and brought back with other dice and no rule on the panel: the record's rules decide.
        var k = whole.Events.Length / 2;
        Keeping.Pending = new KeptMatch(Path.Combine(Folder, "cut.match"), whole.Prefix(k), false, DateTime.UtcNow);
        using var again = new RecordedTable(players, seed + 1000, settings: new MemorySettingsStore(), keeping: Keeping);
        var rest = again.Play(new Random(0), whole.Events, k);
        Assert.Equal(rules, again.Game.Rules);
        Assert.Equal(states.Skip(k), rest);
    }

    /// <summary>Plays the record's events on the model and counts, for each rule, the moves only that rule allows.</summary>
    private static Dictionary<TableRule, int> Walk(MatchRecord record, TableRules rules)
    {
        var met = TableRules.All.ToDictionary(r => r, _ => 0);
        var s = BoardSnapshot.Start(BoardGeometry.Standard, record.Players, rules);
        foreach (var e in record.Events)
        {
            Assert.Equal(s.Turn, e.By);
            if (e.Kind == EventKind.Roll)
            {
                s = s.WithDice(e.Value);
                if (BoardRules.Offered(s).Count > 0) continue;
                foreach (var rule in TableRules.All)
                    if (GameAgreementTests.Telling(s, null, rule)) met[rule]++;
                s = BoardRules.Pass(s);
                continue;
            }
            Assert.True(BoardRules.IsOffered(s, e.Value), $"the game moved token {e.Value} in {s}, which the model does not offer");
            var move = BoardRules.Apply(s, e.Value);
            foreach (var rule in TableRules.All)
                if (GameAgreementTests.Telling(s, move, rule)) met[rule]++;
            s = move.After;
        }
        Assert.True(s.IsOver, $"the model does not see the match over: {s}");
        Assert.NotNull(MatchStatistics.Position(record, out _));
        return met;
    }
}
