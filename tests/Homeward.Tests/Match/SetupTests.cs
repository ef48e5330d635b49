/*
 * Checks the state a match starts in: for each player count, for counts outside the range, after a
 * reload, and with a position written into the scene data. Most tests let MatchDriver load the
 * scene and then read the game script and the scene's objects. The last one builds its own copy of
 * the game's data in a temporary folder, changes it there and loads the match from it.
 */
using Homeward.Engine.Contacts;
using Homeward.Engine.Scenes;
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>
/// The block names and the player count are static and outlast a match. xUnit does not run classes
/// of one collection in parallel, so the classes that share this one do not disturb each other's
/// values.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SetupTests
{
    [Theory]
    [InlineData(2, "RED", Colour.Red, "blue yellow")]
    [InlineData(3, "YELLOW", Colour.Yellow, "green")]
    [InlineData(4, "RED", Colour.Red, "")]
    public void The_match_sets_itself_up_for_the_player_count(int players, string first, Colour frame, string hidden)
    {
        // Must come before the driver is made: the names are static, and the old value shows
        // afterwards which tokens ran their start and which did not.
        for (var t = 0; t < 16; t++) MatchDriver.BlockName(t) = "from the last match";
        using var match = new MatchDriver(players);
        var g = match.Game;
        Assert.Equal(first, g.playerTurn);
        Assert.Equal([frame], Colours.All.Where(c => match.Frame(c).ActiveSelf));
        // With two players the die starts at redDiceRollPos; with three or four it starts at the
        // place of the colour that has the first turn.
        Assert.Equal(players == 2 ? match.Host.Find("redDiceRollPos")!.Position : match.DicePosition(frame).Position, g.diceRoll.Position);

        for (var t = 0; t < 16; t++)
        {
            // Colours.Of gives the colour of a token number, and hidden holds lower-case words,
            // hence the conversion. With two players all the blue and yellow tokens must be off.
            var colourHidden = hidden.Contains(Colours.Word(Colours.Of(t)).ToLowerInvariant());
            Assert.Equal(!colourHidden, match.Token(t).ActiveSelf);
            Assert.False(match.Border(t).ActiveSelf);
            Assert.False(match.Button(t).Interactable);
            // The base kept by the game must equal the place where the token stands, for hidden
            // tokens too.
            Assert.Equal(match.Token(t).Position, match.Base(t));
            Assert.Equal(0, match.Steps(t));
            // A hidden colour's tokens never start, so their block names keep what they held.
            Assert.Equal(colourHidden ? "from the last match" : TokenContactScript.NoBlock, MatchDriver.BlockName(t));
        }
        Assert.All(new[] { g.dice1_Roll_Animation, g.dice2_Roll_Animation, g.dice3_Roll_Animation, g.dice4_Roll_Animation, g.dice5_Roll_Animation, g.dice6_Roll_Animation },
            face => Assert.False(face.ActiveSelf));
        Assert.All(new[] { g.redScreen, g.greenScreen, g.blueScreen, g.yellowScreen }, s => Assert.False(s.ActiveSelf));
        Assert.True(g.DiceRollButton.Interactable);
        Assert.Equal((0, 0, 0, 0, 0), (g.totalRedInHouse, g.totalGreenInHouse, g.totalBlueInHouse, g.totalYellowInHouse, g.selectDiceNumAnimation));
        Assert.Equal(("none", "none"), (g.currentPlayer, g.currentPlayerName));
        Assert.Equal((30, 1), (match.Host.Runtime.Application.TargetFrameRate, match.Host.Runtime.Application.VSyncCount));
        Assert.False(g.confirmScreen.ActiveSelf);
        Assert.False(g.gameCompletedScreen.ActiveSelf);
    }

    /// <summary>
    /// Zero and five lie on either side of the valid range. The setup must not throw: red has the
    /// turn, the die is at red's place, the borders are off, and no token or frame is hidden for a
    /// count.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_count_outside_two_to_four_only_does_the_common_steps(int players)
    {
        using var match = new MatchDriver(players);
        var g = match.Game;
        Assert.Equal("RED", g.playerTurn);
        Assert.All(Colours.All, c => Assert.True(match.Frame(c).ActiveSelf));   // as the scene data has them
        Assert.Equal(match.Host.Find("redDiceRollPos")!.Position, g.diceRoll.Position);
        Assert.All(Enumerable.Range(0, 16), t => Assert.True(match.Token(t).ActiveSelf));
        Assert.All(Enumerable.Range(0, 16), t => Assert.False(match.Border(t).ActiveSelf));
        // The order of turns depends on the player count as well, so with such a count no colour
        // follows red.
        Assert.Null(GameScript.NextColour("RED"));
    }

    [Fact]
    public void A_fresh_scene_after_a_reload_starts_from_the_construction_defaults()
    {
        using var match = new MatchDriver(4);
        // Changes a token's progress, the turn, the last player's name and a house count, so that
        // anything carried over the reload would be seen.
        match.Place(0, 10);
        match.Game.playerTurn = "GREEN";
        match.Game.currentPlayerName = "RED PLAYER I";
        match.Game.totalBlueInHouse = 2;

        match.Host.Load(GameScript.MatchScene);
        // The old script belongs to the scene that was replaced, so the driver has to look up the
        // new one before anything is read.
        var g = match.Refresh();
        Assert.Equal(0, match.Steps(0));
        Assert.Equal("RED", g.playerTurn);
        Assert.Equal(("none", "none", 0), (g.currentPlayerName, g.currentPlayer, g.totalBlueInHouse));
        Assert.Equal(TokenContactScript.NoBlock, MatchDriver.BlockName(0));
        Assert.Equal(match.Base(0), match.Token(0).Position);
    }

    /// <summary>
    /// Writes a false base position into a copy of the scene data and expects the game to replace
    /// it with the token's real place.
    /// </summary>
    [Fact]
    public void Base_positions_are_where_the_tokens_stand_whatever_the_scene_data_says()
    {
        var root = Directory.CreateTempSubdirectory("homeward-pos-").FullName;
        try
        {
            CopyDirectory(AppContext.BaseDirectory, root, "Scenes", "Assets");
            var file = Path.Combine(root, "Scenes", "Gameplay.json");
            var text = File.ReadAllText(file);
            // Finds the point just after the opening brace of the first "fields" object. The new
            // entry goes in there with a comma at its end, because other entries follow it.
            var at = text.IndexOf("\"fields\": {", StringComparison.Ordinal) + "\"fields\": {".Length;
            File.WriteAllText(file, text.Insert(at, "\"redPlayerI_Pos\": [1, 2, 3], "));
            Homeward.Menus.MainMenuScript.howManyPlayers = 4;
            using var host = new Homeward.Engine.Hosting.HeadlessHost(HomewardGame.Make(root));
            host.Load(GameScript.MatchScene);
            Assert.Equal(host.Find("redPlayerI")!.Position, host.Script<GameScript>().redPlayerI_Pos);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before this deletes the
            // folder it was loaded from.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Copies the named folders with everything below them, keeping each path relative to the
    /// source, so "Scenes" stays a folder of that name. Folders without files are not created, and
    /// a file already in the target makes the copy throw, so start with an empty target.
    /// </summary>
    internal static void CopyDirectory(string from, string to, params string[] folders)
    {
        foreach (var folder in folders)
            foreach (var f in Directory.GetFiles(Path.Combine(from, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
    }
}
