/*
 * Checks the block name that a token's contact leaves behind, read through MatchDriver.BlockName,
 * and the sound of safe-house blocks. Tokens are placed by step count and then moved by a roll, or
 * set down by hand before a single host step.
 */
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>Tokens name the blocks they touch.</summary>
[Collection(GameCollection.Name)]
public sealed class ContactTests
{
    [Fact]
    public void A_token_crossing_four_blocks_names_each_in_turn_and_ends_on_the_fourth()
    {
        using var match = new MatchDriver(4);
        match.Place(0, 5);
        match.Roll(4);
        match.Host.Press("RedPlayerI_Button");
        var seen = new List<string?>();
        match.Host.RunUntil(() =>
        {
            // The stop condition doubles as the sampler: a name is added only when it differs from
            // the last, so many frames on one block count once. From 5 steps a 4 crosses path[5]
            // to path[8].
            if (seen.Count == 0 || seen[^1] != MatchDriver.BlockName(0)) seen.Add(MatchDriver.BlockName(0));
            return match.Host.Scene.Movements.Count == 0;
        }, 10);
        var path = match.Path(Colour.Red);
        Assert.Equal(Enumerable.Range(5, 4).Select(i => path[i].Name), seen);
    }

    [Fact]
    public void Passing_two_safe_house_blocks_sounds_twice_and_the_test_is_case_sensitive()
    {
        using var match = new MatchDriver(4);
        match.Place(0, 51);                        // the last loop square before the home column
        var path = match.Path(Colour.Red);
        // A 3 from step 51 crosses path[51], path[52] and path[53]; with the last one renamed, two
        // sounds remain.
        path[53].Name = "Red safe house 3";        // other capitals: no sound
        match.Roll(3);
        match.Host.ClearRecords();
        match.Move(0);
        Assert.Equal(2, match.Host.Sounds.Count(s => s == "safe-house"));
        Assert.Equal("Red safe house 3", MatchDriver.BlockName(0));
    }

    [Fact]
    public void Touching_anything_but_a_block_changes_nothing()
    {
        using var match = new MatchDriver(4);
        match.Token(0).Position = match.Token(1).Position;   // onto another token
        match.Host.Step();
        Assert.Equal(TokenContactScript.NoBlock, MatchDriver.BlockName(0));
        Assert.Empty(match.Host.Sounds);
    }
}
