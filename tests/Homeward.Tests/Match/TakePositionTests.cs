using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Match.Rulebook;
using Homeward.Tests.Computer;
using Homeward.Tests.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>A position taken into a fresh match scene stands as if the scene had played its way there, and play goes on from it.</summary>
[Collection(GameCollection.Name)]
public sealed class TakePositionTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]     // red's six offers its tokens: taken with the die rolled
    [InlineData(401)]
    [InlineData(650)]
    [InlineData(786)]   // the match is over
    public void A_position_of_the_seeded_match_taken_into_a_fresh_scene_is_the_one_its_presses_reached(int cut)
    {
        var record = MatchStateTests.FixtureRecord();
        var state = MatchState.Replay(record.Prefix(cut)).State;

        // What the scene shows after pressing its way there. The block names are the game's
        // statics, so one table at a time.
        string played;
        string?[] playedBlocks;
        using (var table = new RecordedTable(4, 1))
        {
            table.Play(new Random(0), record.Events[..cut]);
            table.Host.Step();
            played = RecordedTable.State(table.Game);
            playedBlocks = [.. Enumerable.Range(0, 16).Select(t => TokenBlockNames.Of(t))];
        }

        using (var table = new RecordedTable(4, 2))
        {
            var g = table.Game;
            var sounds = table.Host.Sounds.Count;
            g.TakePosition(state.Position, state.Places);
            Assert.Equal(0, table.Host.Scene.Movements.Count);
            Assert.Equal(sounds, table.Host.Sounds.Count);

            var taken = BoardSnapshot.FromGame(g, 4);
            Assert.Equal(Positions.StepsOf(state.Position), Positions.StepsOf(taken));
            Assert.Equal((state.Position.IsOver, state.IsOver ? default : state.Position.Turn, state.Position.Dice, state.Position.SixesInRow),
                (taken.IsOver, taken.IsOver ? default : taken.Turn, taken.Dice, taken.SixesInRow));
            table.Host.Step();
            Assert.Equal(played, RecordedTable.State(g));
            Assert.Equal(playedBlocks, Enumerable.Range(0, 16).Select(t => TokenBlockNames.Of(t)));
            Assert.Equal(!state.IsOver, g.diceRoll.ActiveSelf);
            if (!state.IsOver) Assert.Equal(table.Host.Find($"{Colours.Word(state.Turn).ToLowerInvariant()}DiceRollPos")!.Position, g.diceRoll.Position);

            // The rest of the record plays on from there to the standings of the whole match.
            table.Play(new Random(0), record.Events, cut);
            Assert.Equal(Colours.None, g.playerTurn);
            var standings = table.Host.Scene.FindComponent<Standings>()!;
            Assert.True(table.Host.RunUntil(() => g.gameCompletedScreen.ActiveInHierarchy, 10));
            Assert.Equal(MatchState.Replay(record).State.Standings().ToArray(), standings.Ranking);
        }
    }
}
