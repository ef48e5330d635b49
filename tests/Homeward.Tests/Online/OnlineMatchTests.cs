using Homeward.Engine.Services;
using Homeward.Online;
using Homeward.OnlinePlay;
using Homeward.Records;
using Homeward.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace Homeward.Tests.Online;

[Collection(GameCollection.Name)]
public sealed class OnlineMatchTests(OnlineServerFixture fixture) : IClassFixture<OnlineServerFixture>
{
    private Uri Server => fixture.Server.Address;

    public static TheoryData<int, string> Rooms() => new()
    {
        // Players, and what each colour plays, in token order; colours that sit out are ignored.
        { 2, "person,person,person,person" },
        { 3, "person,person,person,person" },
        { 4, "person,person,person,person" },
        // Two games and two of the server's computers.
        { 4, "person,easy,person,hard" },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public async Task Games_at_every_seat_play_the_room_to_its_end_and_keep_the_servers_record(int players, string plays)
    {
        await using var table = await OnlineTable.StartAsync(Server, players, plays.Split(','));

        await table.PlayToEndAsync();

        var server = OnlineTable.Text(await table.ServerRecordAsync());
        foreach (var seat in table.Seats)
        {
            Assert.Equal(server, OnlineTable.Text(seat.Keeper.Record));
            Assert.Equal(Homeward.Match.Colours.None, seat.Game.playerTurn);
            Assert.True(seat.Keeper.Online);
            Assert.False(seat.Keeper.CanUndo);
            Assert.DoesNotContain(seat.Host.Log, l => l.StartsWith("Online:", StringComparison.Ordinal));
            Assert.DoesNotContain(OnlineMatch.OutOfStepLine, seat.Host.Log);
            // The panels say who plays each colour in the room, whatever this computer's own seats are:
            // a person by the name they gave, this game's own seat marked as yours.
            foreach (var c in Homeward.Match.Colours.All.Where(c => Homeward.Match.Colours.InPlay(c, players)))
            {
                var word = Homeward.Match.Colours.Word(c);
                var inRoom = seat.Client.Room!.Seats.Single(r => r.Colour == word);
                var kind = Homeward.Match.Seats.Parse(plays.Split(',')[(int)c])!.Value;
                var expected = kind != Homeward.Match.Seat.Person ? Homeward.Match.TurnView.Of(seat.Host.Runtime).SeatName(kind)
                    : seat.Client.Colour == word ? $"{inRoom.Name} (you)" : inRoom.Name;
                Assert.Equal(expected, seat.Host.Find($"{Title(c)} Panel Seat")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);
            }
        }
        // Each game pressed for its own seat only, and what the server took came from the presses.
        Assert.All(table.Seats, s => Assert.True(s.Online.Sent > 0));
    }

    [Fact]
    public async Task Games_in_a_room_with_table_rules_play_by_the_rooms_rules_not_their_own_settings()
    {
        var rules = new Homeward.Match.TableRules(Homeward.Match.TableRule.ThreeSixes | Homeward.Match.TableRule.LeaveOnOne | Homeward.Match.TableRule.BounceBack);
        // Each game's own settings are fresh: the standard game, which the room is not.
        await using var table = await OnlineTable.StartAsync(Server, 3, ["person", "person", "person", "person"], rules: rules);

        await table.PlayToEndAsync();

        var server = await table.ServerRecordAsync();
        Assert.Equal(rules, server.Rules);
        foreach (var seat in table.Seats)
        {
            Assert.Equal(rules, seat.Game.Rules);
            Assert.Equal(OnlineTable.Text(server), OnlineTable.Text(seat.Keeper.Record));
            Assert.DoesNotContain(seat.Host.Log, l => l.StartsWith("Online:", StringComparison.Ordinal));
        }
    }

    private static string Title(Homeward.Match.Colour c) => Homeward.Match.Colours.Word(c)[..1] + Homeward.Match.Colours.Word(c)[1..].ToLowerInvariant();

    [Fact]
    public async Task A_press_out_of_turn_never_leaves_the_game_and_one_in_turn_is_sent_once()
    {
        await using var table = await OnlineTable.StartAsync(Server, 2, ["person", "person", "person", "person"]);
        var (red, green) = (table.Seats[0], table.Seats[1]);
        Assert.True(red.MyTurn);

        table.Frames(green, 1, play: false);
        foreach (var press in (Action[])[() => green.Host.Key("Space"), () => green.Host.Press("DiceRollButton"), () => green.Host.Key("1")])
            press();
        Assert.Equal(0, green.Online.Sent);
        Assert.Equal(0, green.Game.DiceRollButton.Presses);
        // Only the player in turn sees the die ask to be rolled; the leave dialog says the seat goes to a computer.
        Assert.False(green.Host.Find("DiceRollButton Caption")!.ActiveSelf);
        Assert.False(green.Host.Find("DiceRollButton Key")!.ActiveSelf);
        table.Frames(red, 1, play: false);
        Assert.True(red.Host.Find("DiceRollButton Caption")!.ActiveSelf);
        Assert.Equal(red.Host.Runtime.Texts[OnlineMatch.LeaveNoteKey], red.Host.Find("Confirm Note")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);

        // The player in turn presses twice before the server answers: one roll goes out, and the
        // die does not roll here until the server's event comes back.
        red.Use(2);
        red.Host.Key("Space");
        red.Host.Press("DiceRollButton");
        Assert.Equal(1, red.Online.Sent);
        Assert.Equal(0, red.Game.DiceRollButton.Presses);

        // Each game stops at the roll it applied: one stepped on while the other's push is late
        // would settle a roll with nothing to move and clear its die.
        foreach (var seat in (OnlineSeat[])[red, green])
            await table.UntilAsync(() => seat.Online.Applied == 1, $"{seat.Colour}'s game rolled the server's die", only: [seat], play: false);
        var roll = red.Client.Events[0];
        Assert.Equal((MoveKind.Roll, "RED"), (roll.Kind, roll.By));
        Assert.All(table.Seats, s => Assert.Equal(roll.Value, s.Game.selectDiceNumAnimation));
        // The remote roll sounds as a local one does.
        Assert.Contains("dice", green.Host.Sounds);
        Assert.Equal(red.Host.Sounds.Count(s => s == "dice"), green.Host.Sounds.Count(s => s == "dice"));
        Assert.Single((await table.ServerRecordAsync()).Events);
    }

    [Fact]
    public async Task Move_help_shows_the_landing_to_the_seat_whose_token_it_is_and_to_nobody_else()
    {
        await using var table = await OnlineTable.StartAsync(Server, 2, ["person", "person", "person", "person"]);
        var (red, green) = (table.Seats[0], table.Seats[1]);
        bool Offered(OnlineSeat s) => s.Online.Behind == 0 && Enumerable.Range(0, 4).Any(t => s.Game.TokenButton(t).Clickable);
        var end = DateTime.UtcNow.AddSeconds(40);
        // Green plays its turns; red rolls, and stops at its first offer.
        while (!(red.MyTurn && Offered(red) && Offered(green)))
        {
            Assert.True(DateTime.UtcNow < end, "red was never offered a token");
            table.Frames(green);
            table.Frames(red, 1, play: red.Game.DiceRollButton.Clickable);
            await Task.Yield();
        }
        var token = Enumerable.Range(0, 4).First(t => red.Game.TokenButton(t).Clickable);
        foreach (var (seat, shown) in (ReadOnlySpan<(OnlineSeat, int)>)[(red, token), (green, -1)])
        {
            seat.Use(2);
            seat.Host.Point(seat.Game.TokenButton(token).Centre);
            Assert.Equal(shown, seat.Host.Script<Homeward.Match.MoveHelp>().Shown);
        }
        Assert.Equal(Homeward.Match.Rulebook.MoveForecast.Of(red.Game.Rulebook.Position, token), red.Host.Script<Homeward.Match.MoveHelp>().Landing);
    }

    [Fact]
    public async Task A_game_whose_connection_drops_takes_its_seat_back_and_catches_up()
    {
        await using var table = await OnlineTable.StartAsync(Server, 2, ["person", "person", "person", "person"]);
        var (red, green) = (table.Seats[0], table.Seats[1]);
        bool RedToRoll() => red.Online.Applied >= 12 && red.MyTurn && red.Online.Behind == 0 && red.Game.DiceRollButton.Clickable;
        while (true)
        {
            await table.UntilAsync(RedToRoll, "a few moves were played and red was to roll");
            // Red may already have sent its roll: let anything in flight come back before taking red's turn as untouched.
            var settle = DateTime.UtcNow.AddSeconds(0.5);
            while (DateTime.UtcNow < settle)
            {
                foreach (var s in table.Seats) table.Frames(s, 1, play: false);
                await Task.Delay(20);
            }
            if (RedToRoll()) break;
        }

        await green.Client.DropAsync();
        table.Frames(green, 1, play: false);
        Assert.EndsWith("offline", green.StateText);
        // Red plays on alone while green is away, up to green's turn.
        var before = red.Client.LastSeq;
        await table.UntilAsync(() => !red.MyTurn && red.Online.Behind == 0 && red.Host.Scene.Movements.Count == 0, "red's turn was over", only: [red]);
        Assert.True(red.Client.LastSeq > before);

        await table.UntilAsync(() => green.Client.State == HubConnectionState.Connected && green.Online.Applied == red.Client.LastSeq,
            "green was back and caught up", only: [green]);
        Assert.EndsWith("connected", green.StateText);

        await table.PlayToEndAsync();
        var server = OnlineTable.Text(await table.ServerRecordAsync());
        Assert.All(table.Seats, s => Assert.Equal(server, OnlineTable.Text(s.Keeper.Record)));
    }

    [Fact]
    public async Task Leaving_gives_the_seat_to_the_servers_computer_and_ends_the_session()
    {
        var folder = Directory.CreateTempSubdirectory("homeward-online-records-").FullName;
        var shelf = new RecordShelf(folder, new RecordingLog());
        try
        {
            await Leave(shelf);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private async Task Leave(RecordShelf shelf)
    {
        // Both games keep their records in the one folder, as two windows of one computer would.
        await using var table = await OnlineTable.StartAsync(Server, 2, ["person", "person", "person", "person"], records: [shelf.Folder, shelf.Folder]);
        var (red, green) = (table.Seats[0], table.Seats[1]);
        await table.UntilAsync(() => red.Online.Applied >= 4, "a few moves were played");
        Assert.EndsWith("connected", red.StateText);
        Assert.False(red.Host.Find("Undo")!.ActiveSelf);

        table.Frames(green, 1, play: false);
        Assert.True(File.Exists(KeptSeat.PathIn(shelf.Folder)));
        green.Host.Press("Leave");
        green.Host.Press("Yes");
        Assert.Null(OnlineSession.Of(green.Host.Runtime).Client);
        // A seat given up is not one to come back to.
        Assert.False(File.Exists(KeptSeat.PathIn(shelf.Folder)));
        Assert.Equal("Main Menu", green.Host.SceneName);

        await table.UntilAsync(() => red.Client.Room?.Seats[1] is { Left: true, ByComputer: true }, "green's seat was left", only: [red]);
        // Never among the matches in progress, which Continue would play here alone.
        Assert.Null(shelf.InProgress());
        await table.UntilAsync(() => red.Done, "red's match was over", only: [red]);
        // The keeper sees the end on the frame after the last settlement.
        table.Frames(red, 1, play: false);
        var server = OnlineTable.Text(await table.ServerRecordAsync());
        Assert.Equal(server, OnlineTable.Text(red.Keeper.Record));
        Assert.Null(shelf.InProgress());
        Assert.Equal(server, OnlineTable.Text(shelf.LastFinished()!.Record));
    }

    /// <summary>
    /// A disagreement planted at green's game, whose board then parts ways with the room: the
    /// die turns down one of the room's rolls, a token other than the room's choice walks, or the
    /// board plays by a table rule the room does not.
    /// </summary>
    [Theory]
    [InlineData("a roll dropped")]
    [InlineData("another token moved")]
    [InlineData("another table rule")]
    public async Task A_game_out_of_step_with_the_room_says_so_once_takes_the_rooms_position_and_keeps_its_record(string plant)
    {
        await using var table = await OnlineTable.StartAsync(Server, 2, ["person", "person", "person", "person"]);
        var (red, green) = (table.Seats[0], table.Seats[1]);
        table.Frames(green, 1, play: false);
        var planted = false;
        // The board's own presses of the room's events, a few events in, not its player's.
        bool Planting() => !planted && !green.Host.Runtime.DeliveringInput && green.Online.Applied >= 6;
        switch (plant)
        {
            case "a roll dropped":
                var die = green.Game.DiceRollButton;
                var dieGate = die.Gate!;
                die.Gate = b =>
                {
                    if (!Planting()) return dieGate(b);
                    planted = true;
                    return false;
                };
                break;
            case "another token moved":
                for (var t = 0; t < 16; t++)
                {
                    var button = green.Game.TokenButton(t);
                    var gate = button.Gate!;
                    button.Gate = b =>
                    {
                        var other = Enumerable.Range(0, 16).Select(green.Game.TokenButton).FirstOrDefault(o => o != b && o.Clickable);
                        if (!Planting() || other == null) return gate(b);
                        planted = true;
                        // The board's own rules walk the other token, as a press of it would.
                        Assert.True(other.Press());
                        return false;
                    };
                }
                break;
            default:
                green.Game.Rules = new Homeward.Match.TableRules(Homeward.Match.TableRule.LeaveOnOne);
                planted = true;
                break;
        }
        await table.UntilAsync(() => planted && green.Online.CaughtUp > 0, "green's board was out of step and caught up");
        Assert.Equal(green.Host.Runtime.Texts[OnlineMatch.OutOfStepKey], green.StateText);

        await table.PlayToEndAsync();
        table.Frames(green, 1, play: false);
        var record = await table.ServerRecordAsync();
        Assert.Equal(OnlineTable.Text(record), OnlineTable.Text(green.Keeper.Record));
        Assert.Single(green.Host.Log, l => l == OnlineMatch.OutOfStepLine);
        Assert.Equal(1, green.Online.CaughtUp);
        Assert.Equal(0, red.Online.CaughtUp);
        var standings = Homeward.Match.Rulebook.MatchState.Replay(record).State.Standings().ToArray();
        Assert.All(table.Seats, s => Assert.Equal(standings, s.Host.Scene.FindComponent<Homeward.Match.Standings>()!.Ranking));
        Assert.Equal(Homeward.Match.Colours.None, green.Game.playerTurn);
    }
}
