using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

[Collection(GameCollection.Name)]
public sealed class DialogTests
{
    [Fact]
    public void Cancelling_the_leave_dialog_hides_only_the_dialog()
    {
        using var match = new MatchDriver(4);
        match.Roll(6);
        Assert.True(match.Host.Press("Leave"));              // scene data shows the dialog, no code
        Assert.True(match.Game.confirmScreen.ActiveSelf);
        Assert.False(match.Host.Press("RedPlayerI_Button"));  // modal: the board is out of reach
        match.Host.ClearRecords();
        Assert.True(match.Host.Press("No"));
        Assert.Equal(["button"], match.Host.Sounds);
        Assert.False(match.Game.confirmScreen.ActiveSelf);
        Assert.Equal(("RED", 6), (match.Game.playerTurn, match.Game.selectDiceNumAnimation));
        Assert.All(Enumerable.Range(0, 4), t => Assert.True(match.Border(t).ActiveSelf && match.Button(t).Interactable));
        Assert.True(match.Game.dice6_Roll_Animation.ActiveSelf);
    }

    [Theory]
    [InlineData("Yes", "button", 0)]
    [InlineData("Quick exit", null, 1)]     // leaves at once, silently, and asks for an advertisement
    public void Leaving_for_the_main_menu(string button, string? sound, int adRequests)
    {
        using var match = new MatchDriver(4);
        if (button == "Yes") match.Host.Press("Leave");
        match.Host.ClearRecords();
        Assert.True(match.Host.Press(button));
        Assert.Equal(sound == null ? [] : [sound], match.Host.Sounds);
        Assert.Equal(adRequests, match.Host.AdRequests);
        Assert.Equal(GameScript.MenuScene, match.Host.SceneName);
    }

    [Fact]
    public void Undo_asks_to_take_back_the_move_of_the_colour_that_made_it_not_of_the_one_to_play()
    {
        using var match = new MatchDriver(2);
        match.Roll(6);
        match.Move(0);                                        // RED leaves its yard and rolls again
        match.Roll(2);
        match.Move(0);                                        // and hands the die to GREEN
        Assert.Equal("GREEN", match.Game.playerTurn);
        Assert.True(match.Host.Press("Undo"));
        Assert.True(match.Host.Find("undoScreen")!.ActiveSelf);
        Assert.Equal("Take back RED's move?", match.Host.Find("Undo Title")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);
    }

    [Fact]
    public void The_game_completed_screen_offers_a_fresh_match_with_the_same_players_or_the_menu()
    {
        using var match = new MatchDriver(3);
        match.Game.totalRedInHouse = 4;
        match.Game.totalBlueInHouse = 4;
        match.Game.InitializeDice();
        Assert.Equal(Colours.None, match.Game.playerTurn);
        match.Host.Advance(1.5);
        Assert.True(match.Game.gameCompletedScreen.ActiveSelf);
        match.Host.ClearRecords();
        Assert.True(match.Host.Press("Play again"));
        Assert.Equal(["button"], match.Host.Sounds);
        match.Host.Step();
        var fresh = match.Refresh();
        Assert.Equal(3, MainMenuScript.howManyPlayers);
        Assert.Equal(("YELLOW", 0, 0), (fresh.playerTurn, fresh.totalRedInHouse, fresh.totalBlueInHouse));
        Assert.False(fresh.gameCompletedScreen.ActiveSelf);

        fresh.totalRedInHouse = 4;
        fresh.totalYellowInHouse = 4;
        fresh.InitializeDice();
        match.Host.Advance(1.5);
        Assert.True(match.Host.Press("Main menu"));
        Assert.Equal(GameScript.MenuScene, match.Host.SceneName);
    }

    [Fact]
    public void Leaving_before_the_screen_is_due_means_it_never_shows()
    {
        using var match = new MatchDriver(2);
        match.Game.totalGreenInHouse = 4;
        match.Game.InitializeDice();
        match.Host.Advance(1.0);
        Assert.True(match.Host.Press("Quick exit"));
        match.Host.Advance(2);
        Assert.Equal(GameScript.MenuScene, match.Host.SceneName);
    }
}
