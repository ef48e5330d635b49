using System.Numerics;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Match.Rulebook;
using Homeward.Tests.Computer;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>Move help on the match screen: the rulebook's landing of the token pointed at, only while it is offered, only when switched on.</summary>
[Collection(GameCollection.Name)]
public sealed class MoveHelpTests
{
    private static MatchDriver Match(bool on, Seat seats = Seat.Person)
    {
        var settings = new MemorySettingsStore();
        if (on) settings.SetInt(MoveHelp.SettingKey, 1);
        Seats.Write(settings, Colour.Red, seats);
        Seats.Write(settings, Colour.Green, seats);
        return new MatchDriver(2, settings: settings);
    }

    // Red I on step 10 lands on green I with a 3; red II on step 50 goes into its home column.
    private static void CaptureOrHomeColumn(MatchDriver match)
    {
        match.Place(0, 10);
        match.Place(1, 50);
        match.Place(4, Positions.StepsOnto(Colour.Green, 12));
        match.Roll(3);
    }

    private static Vector2 At(MatchDriver match, int t) => match.Button(t).Centre;

    private static bool Shown(MatchDriver match, string name) => match.Host.Find(name)!.ActiveSelf;

    [Fact]
    public void Pointing_at_an_offered_token_shows_the_rulebooks_landing_and_what_it_means()
    {
        using var match = Match(on: true);
        CaptureOrHomeColumn(match);
        var help = match.Host.Script<MoveHelp>();
        Assert.False(Shown(match, "Move Help Ring"));

        match.Host.Point(At(match, 0));
        Assert.Equal(MoveForecast.Of(match.Game.Rulebook.Position, 0), help.Landing);
        var red = match.Path(Colour.Red);
        Assert.Equal(red[12].Position, match.Host.Find("Move Help Ring")!.Position);
        Assert.Equal(red[12].Position, match.Host.Find("Move Help Ghost")!.Position);
        // The way there: steps 11 and 12; the landing has the ring.
        Assert.Equal([red[10].Position, red[11].Position], Enumerable.Range(1, 6).Select(i => match.Host.Find($"Move Help Step {i}")!)
            .Where(o => o.ActiveSelf).Select(o => o.Position));
        Assert.Equal("Captures", Note(match));

        match.Host.Point(At(match, 1));
        Assert.Equal(53, help.Landing!.Value.To);
        Assert.Equal(red[52].Position, match.Host.Find("Move Help Ring")!.Position);
        Assert.Equal("Safe", Note(match));

        // Red III in its yard is not offered a 3; green's token is not red's to move; nothing under the mouse.
        foreach (var away in (Vector2?[])[At(match, 2), At(match, 4), new Vector2(5, 5), null])
        {
            match.Host.Point(away);
            Assert.Equal(-1, help.Shown);
            Assert.False(Shown(match, "Move Help Ring") || Shown(match, "Move Help Note") || Shown(match, "Move Help Ghost") || Shown(match, "Move Help Step 1"));
        }
    }

    [Fact]
    public void The_landing_goes_with_the_offer_and_the_highlight_shows_it_as_the_mouse_does()
    {
        using var match = Match(on: true);
        CaptureOrHomeColumn(match);
        var help = match.Host.Script<MoveHelp>();
        match.Host.Point(At(match, 0));
        Assert.Equal(0, help.Shown);

        // The press takes the offer away: the marker goes with it, before the token has walked.
        Assert.True(match.Host.Press(MatchDriver.ButtonName(0)));
        match.Host.Step();
        Assert.Equal(-1, help.Shown);
        Assert.True(match.Host.RunUntil(() => match.Host.Scene.Movements.Count == 0, 30));
        match.Host.Step();
        Assert.Equal(-1, help.Shown);

        // The capture rolls again; now the pad's highlight points, the mouse away.
        match.Host.Point(null);
        match.Roll(2);
        for (var i = 0; i < 8 && match.Host.PadHighlight != match.Button(0); i++) match.Host.Pad(i < 4 ? "Left" : "Up");
        Assert.Equal(match.Button(0), match.Host.PadHighlight);
        match.Host.Step();
        Assert.Equal((0, 15), (help.Shown, help.Landing!.Value.To));
    }

    [Fact]
    public void Switched_off_or_on_a_computers_turn_nothing_shows()
    {
        using (var off = Match(on: false))
        {
            CaptureOrHomeColumn(off);
            off.Host.Point(At(off, 0));
            Assert.Equal(-1, off.Host.Script<MoveHelp>().Shown);
            Assert.False(Shown(off, "Move Help Ring"));
        }

        using var computer = Match(on: true, seats: Seat.Easy);
        var help = computer.Host.Script<MoveHelp>();
        var seen = false;
        // Every offer the computer gets in its first turns: pointed at, none shows.
        for (var i = 0; i < 600 && computer.Game.Commands < 12; i++)
        {
            for (var t = 0; t < 8; t++)
                if (computer.Game.TokenButton(t).Clickable)
                {
                    seen = true;
                    computer.Host.Point(At(computer, t));
                    Assert.Equal(-1, help.Shown);
                }
            computer.Host.Step();
        }
        Assert.True(seen, "the computer was never offered a token");
    }

    [Fact]
    public void The_accessibility_card_switches_it_on_and_off_and_a_value_it_does_not_offer_reads_off()
    {
        var settings = new MemorySettingsStore();
        using var host = new Homeward.Engine.Hosting.HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        host.Press("Settings");
        host.Press("Access");
        string Caption() => host.Find("AccessMoveHelp")!.GetComponentInChildren<Homeward.Engine.Ui.Label>()!.Text;
        Assert.Equal(("Off", false), (Caption(), MoveHelp.On(settings)));
        Assert.True(host.Press("AccessMoveHelp"));
        Assert.Equal(("On", true), (Caption(), MoveHelp.On(settings)));
        host.Press("AccessMoveHelp");
        Assert.False(MoveHelp.On(settings));
        settings.SetInt(MoveHelp.SettingKey, 7);
        Assert.False(MoveHelp.On(settings));
    }

    private static string Note(MatchDriver match) =>
        match.Host.Find("Move Help Note") is { ActiveSelf: true } note ? note.GetComponent<Homeward.Engine.Ui.Label>()!.Text : "";
}
