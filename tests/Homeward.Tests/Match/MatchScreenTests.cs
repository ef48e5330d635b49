/*
 * Plays matches through a MatchDriver and compares what the screen shows with the state of the
 * rules. Small helpers turn a colour into the names of scene objects, so that the tests read
 * labels, frames and panels by name. Seating fills a settings store and a seat array that must
 * agree: the store goes to the driver, and the array tells the test who is a person. The
 * whole-match test runs CheckTurn on each pass of its loop, while the others arrange a few rolls
 * or totals and compare exact words.
 */
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>What the match screen says: the turn line, the frames, the die, the side panels and the places at the end.</summary>
[Collection(GameCollection.Name)]
public sealed class MatchScreenTests
{
    /// <summary>
    /// Object names carry the colour with one capital, while Colours.Word is all capitals: "BLUE"
    /// becomes "Blue", as in "Blue Panel Seat".
    /// </summary>
    private static string Title(Colour c) => Colours.Word(c)[..1] + Colours.Word(c)[1..].ToLowerInvariant();

    /// <summary>
    /// A missing object or label ends in a null reference, so a renamed scene object fails the test
    /// instead of reading as empty text.
    /// </summary>
    private static Label Text(MatchDriver match, string name) => match.Host.Find(name)!.GetComponent<Label>()!;

    private static string Panel(MatchDriver match, Colour c, string part) => Text(match, $"{Title(c)} Panel {part}").Text;

    private static SceneObject LastRoll(MatchDriver match, Colour c) => match.Host.Find($"{Title(c)} Panel Last Roll")!;

    /// <summary>Seats for the colours in play, in token order; computers at the instant pace, so whole matches stay quick.</summary>
    private static (MemorySettingsStore Settings, Seat[] Seats) Seating(int players, string seats)
    {
        // The store and the array are filled side by side from the same words, so the game and the
        // test agree on who sits where.
        var settings = new MemorySettingsStore();
        settings.SetInt(Seats.SpeedKey, 2);
        // Indexed by colour, not by position among the players. Colours that sit out keep the
        // default seat, which means nothing, so read only the entries of colours in play.
        var all = new Seat[4];
        var named = seats.Split(' ');
        // The words are matched to the colours in play, not to all four: with two players, "normal
        // person" seats red as normal and green as a person. There must be a word for each colour
        // in play, or the index below runs out.
        var playing = Colours.All.Where(c => Colours.InPlay(c, players)).ToArray();
        for (var i = 0; i < playing.Length; i++)
        {
            all[(int)playing[i]] = Seats.Parse(named[i])!.Value;
            Seats.Write(settings, playing[i], all[(int)playing[i]]);
        }
        return (settings, all);
    }

    /// <summary>
    /// The predicate given to RunUntil both checks the screen and plays for the person seats; the
    /// computers move by themselves. The last row has no person, so there the test only watches.
    /// </summary>
    [Theory]
    [InlineData(2, "person hard", 21)]
    [InlineData(3, "easy person normal", 22)]
    [InlineData(4, "hard easy person normal", 23)]
    [InlineData(4, "easy easy easy easy", 24)]
    public void Through_a_whole_match_the_line_the_frame_and_the_die_name_one_unfinished_colour_and_the_card_ranks_everyone(int players, string seating, int seed)
    {
        var (settings, seats) = Seating(players, seating);
        using var match = new MatchDriver(players, seed, settings);
        var g = match.Game;
        // Seeded like the match, so a failing row can be played again with the same choices.
        var picks = new Random(seed);
        var finishOrder = new List<Colour>();
        var frames = 0;

        // Notes a colour the first time its finish screen is seen, which makes finishOrder an
        // account of the places independent of the game's own ranking. It has to run often: two
        // screens first seen in the same pass would be listed in the order of Colours.All.
        void Check()
        {
            frames++;
            foreach (var c in Colours.All)
                if (match.Screen(c).ActiveSelf && !finishOrder.Contains(c)) finishOrder.Add(c);
            CheckTurn(match, players, seats);
        }

        // Returns true only once the completed screen is up. Every other path returns false, which
        // lets the host run on.
        var done = match.Host.RunUntil(() =>
        {
            Check();
            if (g.gameCompletedScreen.ActiveSelf) return true;
            // Leaves the frame alone when nobody holds the turn, when a computer does, or while a
            // token is still walking.
            if (TurnView.Holder(g) is not { } h || seats[(int)h] != Seat.Person || match.Host.Scene.Movements.Count > 0) return false;
            // The die comes before the tokens. With no die to press, one of the offered tokens is
            // picked at random, and with none offered the test waits.
            if (g.DiceRollButton.Clickable) match.Host.Press("DiceRollButton");
            else if (Enumerable.Range(0, 4).Select(i => Colours.Token(h, i)).Where(t => match.Button(t).Clickable).ToArray() is { Length: > 0 } offered)
                match.Host.Click(match.Button(offered[picks.Next(offered.Length)]).Centre);
            else return false;
            // Checks again straight after the input, before another frame runs: the banner must
            // already match the new state.
            Check();
            return false;
        }, maxSeconds: 6 * 3600);

        Assert.True(done, "the match never reached the game-completed screen");
        // Guards against a pass that proves little because the match ended after a handful of
        // checks.
        Assert.True(frames > 1000);

        // The places: the order the colours came home, then the one left; only as many as play.
        Assert.Equal(players - 1, finishOrder.Count);
        // The last colour never gets a finish screen, so it is appended as the one in play that is
        // missing from the list. With three players, two are noted and the third is added here.
        var ranking = finishOrder.Concat(Colours.All.Where(c => Colours.InPlay(c, players) && !finishOrder.Contains(c))).ToArray();
        // Goes through all four rows, so that the rows beyond the number of players are proved
        // hidden and not just ignored.
        for (var p = 0; p < 4; p++)
        {
            var row = match.Host.Find($"Standing {p + 1}")!;
            Assert.Equal(p < players, row.ActiveInHierarchy);
            if (p >= players) continue;
            var c = ranking[p];
            // Place, name and seat are compared as one tuple, so a failure shows the whole row.
            Assert.Equal(
                (TurnView.Of(match.Host.Runtime).Ordinal(p), Colours.Word(c), TurnView.Of(match.Host.Runtime).SeatName(seats[(int)c])),
                (Text(match, $"Standing {p + 1} Place").Text, Text(match, $"Standing {p + 1} Name").Text, Text(match, $"Standing {p + 1} Seat").Text));
            Assert.Equal(match.Host.Find($"{Title(c)} Panel Token")!.GetComponent<Visual>()!.Color, match.Host.Find($"Standing {p + 1} Dot")!.GetComponent<Visual>()!.Color);
            Assert.Equal(TurnView.Of(match.Host.Runtime).Ordinal(p), Panel(match, c, "Place"));
            Assert.Equal(TurnView.Of(match.Host.Runtime).Home(match.InHouse(c)), Panel(match, c, "Home"));
            // The last place is left out because only colours that came home have a finish screen
            // with a place on it.
            if (p < players - 1) Assert.Equal(TurnView.Of(match.Host.Runtime).Ordinal(p), Text(match, $"{Colours.Word(c).ToLowerInvariant()}RankPlace").Text);
        }
    }

    /// <summary>One frame's agreement between the rules' turn and everything on screen that names a turn.</summary>
    private static void CheckTurn(MatchDriver match, int players, Seat[] seats)
    {
        // Takes the visible frame as the holder of the turn and holds everything else on screen to
        // it. After the match no colour has the turn, so that case is settled first and returns.
        var g = match.Game;
        var framed = Colours.All.Where(c => match.Frame(c).ActiveSelf).ToArray();
        var banner = Text(match, "Turn Banner").Text;
        if (g.playerTurn == Colours.None)
        {
            Assert.Empty(framed);
            Assert.False(g.diceRoll.ActiveInHierarchy, "the die still shows after the match");
            Assert.Equal("Game over", banner);
            return;
        }
        // Fails on no frame as well as on two, and returns the one colour that the remaining
        // checks use.
        var h = Assert.Single(framed);
        // Gathered once, so that a failure deep in a long match tells which turn it was.
        var at = $"turn {g.playerTurn}, frame {h}, banner \"{banner}\"";
        Assert.True(Colours.InPlay(h, players), at);
        // While its last token walks home a colour has finished but still holds the die; the settlement hands it on.
        if (match.Host.Scene.Movements.Count == 0) Assert.True(match.InHouse(h) < 4, $"a finished colour holds the die: {at}");
        Assert.True(g.diceRoll.ActiveInHierarchy, at);
        Assert.Equal(match.DicePosition(h).Position, g.diceRoll.Position);
        Assert.Equal(TurnView.Of(match.Host.Runtime).Turn(h), Text(match, $"frame{Title(h)} Label").Text);
        Assert.False(LastRoll(match, h).ActiveSelf, $"the die's own panel shows a last roll: {at}");
        Assert.Equal("", Panel(match, h, "Notice"));

        // A token on offer means a roll is waiting for its move, which decides between the roll,
        // pick and plain turn wordings below.
        var offered = Enumerable.Range(0, 4).Any(i => match.Button(Colours.Token(h, i)).Clickable);
        // For a person the banner follows what can be pressed: a clickable die asks for a roll, an
        // offered token asks for a pick, and neither leaves the plain turn line, for instance
        // while a token walks.
        if (seats[(int)h] == Seat.Person)
            Assert.Equal(g.DiceRollButton.Clickable ? TurnView.Of(match.Host.Runtime).Roll(h) : offered ? TurnView.Of(match.Host.Runtime).Pick(h) : TurnView.Of(match.Host.Runtime).Turn(h), banner);
        else if (g.DiceRollButton.Clickable || offered)
            Assert.Equal(TurnView.Of(match.Host.Runtime).Thinking(h), banner);
        else
            Assert.Contains(banner, new[] { TurnView.Of(match.Host.Runtime).Thinking(h), TurnView.Of(match.Host.Runtime).Turn(h) });   // a computer that has just pressed
    }

    [Fact]
    public void A_panel_keeps_a_colours_last_roll_until_its_next_turn_and_says_when_a_roll_moved_nothing()
    {
        using var match = new MatchDriver(2);
        Assert.Equal(("Person", "Person"), (Panel(match, Colour.Red, "Seat"), Panel(match, Colour.Green, "Seat")));
        Assert.Equal("0 of 4 home", Panel(match, Colour.Red, "Home"));

        match.Roll(3);                       // nothing of red's can leave the yard: the turn passes
        Assert.Equal("GREEN · roll the die", Text(match, "Turn Banner").Text);
        Assert.True(LastRoll(match, Colour.Red).ActiveSelf);
        Assert.Equal(3, LastRoll(match, Colour.Red).GetComponent<Visual>()!.Pips);
        Assert.Equal(("Last roll", "No move with a 3"), (Panel(match, Colour.Red, "Slot Caption"), Panel(match, Colour.Red, "Notice")));

        // Token 4 is green's first. The 6 lets it leave the yard, and the 2 that follows moves it
        // and passes the turn back to red, so green's panel keeps the 2 without a notice.
        match.Roll(6);
        Assert.Equal("GREEN · pick a token", Text(match, "Turn Banner").Text);
        Assert.True(match.Move(4));          // a 6 keeps the turn
        match.Roll(2);
        Assert.True(match.Move(4));
        Assert.Equal("RED · roll the die", Text(match, "Turn Banner").Text);
        Assert.Equal(2, LastRoll(match, Colour.Green).GetComponent<Visual>()!.Pips);
        Assert.Equal(("Last roll", ""), (Panel(match, Colour.Green, "Slot Caption"), Panel(match, Colour.Green, "Notice")));
        Assert.False(LastRoll(match, Colour.Red).ActiveSelf);   // red's turn again: its old roll and notice go
        Assert.Equal(("", ""), (Panel(match, Colour.Red, "Slot Caption"), Panel(match, Colour.Red, "Notice")));

        // Stands red's first token four steps short of the end of its path, so that the 4 brings
        // it home exactly.
        var path = match.Path(Colour.Red).Count;
        match.Place(0, path - 4);
        match.Roll(4);
        Assert.True(match.Move(0));
        Assert.Equal("1 of 4 home", Panel(match, Colour.Red, "Home"));
        Assert.Equal("RED · roll the die", Text(match, "Turn Banner").Text);   // home on the exact count: red again
    }

    [Fact]
    public void The_panels_and_the_corner_switches_follow_a_change_of_language_and_of_the_sound_mid_match()
    {
        // Both word themselves once and keep the words for the frames after: a change must still show.
        using var match = new MatchDriver(2);
        match.Roll(3);                       // red's panel: its last roll, and nothing moved
        var texts = match.Host.Runtime.Texts;
        // A local function, so each call reads the four labels afresh. The first two belong to
        // red's panel, the others to the corner switches.
        string[] Shown() => [Panel(match, Colour.Red, "Slot Caption"), Panel(match, Colour.Red, "Notice"), Text(match, "SoundSwitch").Text, Text(match, "FullScreenSwitch").Text];
        Assert.Equal(["Last roll", "No move with a 3", "Sound on", "Full screen"], Shown());

        texts.Use("de");
        match.Host.Step();
        Assert.Equal(["Letzter Wurf", "Kein Zug mit einer 3", "Ton an", "Vollbild"], Shown());
        // Mutes while German is in use, so the last check proves that the switch back to English
        // words the present state and not the one from the start.
        match.Host.Key("M");
        match.Host.Step();
        Assert.Equal("Ton aus", Text(match, "SoundSwitch").Text);

        texts.Use("en");
        match.Host.Step();
        Assert.Equal(["Last roll", "No move with a 3", "Sound off", "Full screen"], Shown());
    }

    [Fact]
    public void Panels_name_who_plays_each_colour_and_a_computers_turn_reads_as_thinking()
    {
        var (settings, _) = Seating(4, "person easy normal hard");
        // Must follow Seating, which stores the instant pace under the same key.
        settings.SetInt(Seats.SpeedKey, 0);
        using (var match = new MatchDriver(4, settings: settings))
        {
            Assert.Equal(
                ["Person", "Computer · easy", "Computer · normal", "Computer · hard"],
                Colours.All.Select(c => Panel(match, c, "Seat")));
            Assert.Equal("RED · roll the die", Text(match, "Turn Banner").Text);
        }

        (settings, _) = Seating(2, "normal person");
        settings.SetInt(Seats.SpeedKey, 0);
        using (var match = new MatchDriver(2, settings: settings))
        {
            Assert.Equal("RED · thinking\u2026", Text(match, "Turn Banner").Text);
            Assert.Equal("", Panel(match, Colour.Blue, "Seat"));   // sits out: veiled, and says nothing
        }
    }

    [Fact]
    public void A_finished_colours_panel_shows_its_place_and_the_card_only_the_places_that_exist()
    {
        using var match = new MatchDriver(3);
        var g = match.Game;
        // Sets the totals and the turn by hand instead of playing: InitializeDice then settles the
        // turn, finds blue with all four home and gives it first place.
        g.totalBlueInHouse = 4;
        g.playerTurn = "BLUE";
        g.InitializeDice();
        Assert.Equal(("1st", "Finished", "4 of 4 home"), (Panel(match, Colour.Blue, "Place"), Panel(match, Colour.Blue, "Slot Caption"), Panel(match, Colour.Blue, "Home")));
        Assert.Equal("1st", Text(match, "blueRankPlace").Text);   // written in the frame the screen appears

        // With red home too, only yellow is left, so the match is over. The completed card is
        // looked for after a second and a half of game time.
        g.totalRedInHouse = 4;
        g.playerTurn = "RED";
        g.InitializeDice();
        match.Host.Advance(1.5);
        Assert.True(g.gameCompletedScreen.ActiveSelf);
        Assert.Equal(["BLUE", "RED", "YELLOW"], Enumerable.Range(1, 3).Select(p => Text(match, $"Standing {p} Name").Text));
        Assert.Equal(["1st", "2nd", "3rd"], Enumerable.Range(1, 3).Select(p => Text(match, $"Standing {p} Place").Text));
        Assert.False(match.Host.Find("Standing 4")!.ActiveInHierarchy);
        Assert.Equal("3rd", Panel(match, Colour.Yellow, "Place"));
        // Yellow gets the last place without bringing its tokens home, so its panel shows a place
        // but not "Finished".
        Assert.Equal("", Panel(match, Colour.Yellow, "Slot Caption"));
        Assert.True(match.Host.Press("Play again"));                 // the card's way on stands where it was
    }
}
