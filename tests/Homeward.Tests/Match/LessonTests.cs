using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Match.Rulebook;
using Homeward.Menus;
using Homeward.Tests.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>
/// "How to play" from the menu, played through headless with the learner's own keys: every step
/// stands still until its press (and turns down the die when the step is not a roll), the lesson
/// plays what it teaches by the rulebook, Skip leaves from any step, and nothing of it is kept.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LessonTests() : TemporaryShelf("homeward-lesson-")
{
    private HeadlessHost Menu(ISettingsStore? settings = null)
    {
        var host = new HeadlessHost(HomewardGame.Definition, settings: settings, app: [Keeping]);
        host.Load("Main Menu");
        return host;
    }

    /// <summary>From the menu into the lesson by its key.</summary>
    private HeadlessHost InLesson(ISettingsStore? settings = null)
    {
        var host = Menu(settings);
        Assert.True(host.Key("H"));
        host.Step();
        Assert.Equal("Gameplay", host.SceneName);
        Assert.True(host.Script<Lesson>().Active);
        return host;
    }

    private static bool Ready(HeadlessHost host, Lesson.Wait waits)
    {
        var game = host.Script<GameScript>();
        return waits switch
        {
            Lesson.Wait.Roll => game.playerTurn == "RED" && game.DiceRollButton.Clickable,
            Lesson.Wait.Pick => Enumerable.Range(0, 4).Any(t => game.TokenButton(t).Clickable),
            _ => host.Find("Lesson Next")!.ActiveInHierarchy,
        };
    }

    /// <summary>Waits for step <paramref name="step"/> to stand ready for its press, and shows that nothing moves on without it.</summary>
    private static void AtStep(HeadlessHost host, int step)
    {
        var lesson = host.Script<Lesson>();
        var game = host.Script<GameScript>();
        var waits = Lesson.Steps[step].Waits;
        Assert.True(host.RunUntil(() => lesson.At == step && Ready(host, waits), 30), $"step {step} ({Lesson.Steps[step].Text}) never stood ready, at {lesson.At}");
        Assert.Equal(host.Runtime.Texts[Lesson.Steps[step].Text], host.Find("Lesson Text")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);

        var commands = game.Commands;
        var board = game.Rulebook.Position.ToString();
        // The die, whoever's turn it is, is only this step's when the step is a roll.
        if (waits != Lesson.Wait.Roll) host.Key("Space");
        host.Advance(5);
        Assert.Equal(step, lesson.At);
        Assert.Equal(commands, game.Commands);
        Assert.Equal(board, game.Rulebook.Position.ToString());
        Assert.True(Ready(host, waits));
        // The die asks to be rolled only on a roll: never green's, which is the lesson's.
        Assert.Equal(waits == Lesson.Wait.Roll, host.Find("DiceRollButton Caption")!.ActiveSelf);
        var banner = host.Find("Turn Banner")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text;
        var view = TurnView.Of(host.Runtime);
        Assert.Equal(waits switch { Lesson.Wait.Roll => view.Roll(Colour.Red), Lesson.Wait.Pick => view.Pick(Colour.Red), Lesson.Wait.Watch => view.Turn(Colour.Green), _ => view.Turn(TurnView.Holder(game)!.Value) }, banner);
    }

    /// <summary>The step's own press: Space for a roll, a token's number for a pick (<paramref name="token"/> when offered), Enter on the card.</summary>
    private static void Press(HeadlessHost host, int step, int token = -1)
    {
        var game = host.Script<GameScript>();
        switch (Lesson.Steps[step].Waits)
        {
            case Lesson.Wait.Roll:
                Assert.True(host.Key("Space"));
                break;
            case Lesson.Wait.Pick:
                var pick = token >= 0 && game.TokenButton(token).Clickable ? token : Enumerable.Range(0, 4).First(t => game.TokenButton(t).Clickable);
                Assert.True(host.Key($"{pick + 1}"));
                break;
            default:
                Assert.True(host.Key("Enter"));
                break;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lesson_played_through_waits_for_each_press_and_teaches_by_the_rules(bool ownSettings)
    {
        // The player's own table rules and auto-move change nothing: the lesson plays the standard game, and waits for every press.
        var settings = new MemorySettingsStore();
        if (ownSettings)
        {
            foreach (var rule in TableRules.All) settings.SetInt(TableRules.Key(rule), 1);
            settings.SetInt(MoveSettings.AutoMoveKey, 1);
            settings.SetInt(MoveSettings.QuickMovesKey, 1);
        }
        using var host = InLesson(settings);
        var game = host.Script<GameScript>();
        var played = new List<PlayEvent>();
        game.Played += played.Add;
        var n = game.Path(Colour.Red).Count;

        for (var step = 0; step < Lesson.Steps.Count; step++)
        {
            AtStep(host, step);
            if (Lesson.Steps[step].Waits == Lesson.Wait.Finish)
            {
                // Red's token is in its house, the rest still to play: the lesson is no finished match.
                Assert.Equal(n, game.Steps(1));
                Assert.Equal(1, game.InHouse(Colour.Red));
                Assert.Equal("RED", game.playerTurn);
            }
            // Token III comes out first: the lesson's later boards follow the learner's token.
            Press(host, step, token: 2);
        }
        host.Step();
        Assert.Equal("Main Menu", host.SceneName);

        // What it set out to show, as the rulebook saw it.
        Assert.Equal([6, 4, 2, 4, 3, 5, 4, 5, 3], played.OfType<Rolled>().Select(r => r.Value));
        Assert.Equal((2, 0, 1), played.OfType<Moved>().Select(m => (m.Token, m.FromStep, m.ToStep)).First());
        Assert.Contains(played, e => e is Moved { Token: 2, ToStep: 9 });                                    // on the star
        Assert.Equal([4, 2], played.OfType<Captured>().Select(c => c.Token));                                 // captures, and is captured
        Assert.Contains(played, e => e is Passed { Colour: Colour.Red, Value: 5 });                           // too many to go home
        Assert.Contains(played, e => e is Moved { Token: 1 } m && m.ToStep == n);                             // home on the exact count
        Assert.DoesNotContain(played, e => e is Finished or Over);
        Assert.DoesNotContain(host.Log, l => l.Contains(GameScript.DisagreementLine, StringComparison.Ordinal));

        // Nothing kept: no match to continue, none finished, no file at all.
        Assert.Null(Keeping.Shelf!.InProgress());
        Assert.Null(Keeping.Shelf.LastFinished());
        Assert.Empty(Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories));
        Assert.False(LessonStart.Of(host.Runtime).Pending);
    }

    [Theory]
    [InlineData(0, "Escape")]
    [InlineData(1, "Escape")]
    [InlineData(4, "Escape")]
    [InlineData(8, "B")]
    [InlineData(11, "Escape")]
    [InlineData(13, "B")]
    [InlineData(16, "Escape")]
    public void Skip_at_any_step_goes_back_to_the_menu_and_keeps_nothing(int skipAt, string how)
    {
        using var host = InLesson();
        for (var step = 0; step < skipAt; step++)
        {
            AtStep(host, step);
            Press(host, step);
        }
        Assert.True(host.RunUntil(() => host.Script<Lesson>().At == skipAt && Ready(host, Lesson.Steps[skipAt].Waits), 30));
        Assert.True(how == "B" ? host.Pad("B") : host.Key(how));
        host.Step();
        Assert.Equal("Main Menu", host.SceneName);
        Assert.Null(Keeping.Shelf!.InProgress());
        Assert.Empty(Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories));

        // The next match is a match again: its record is kept.
        Assert.True(host.Press("Play"));
        host.Key("2");
        host.Step();
        Assert.Equal("Gameplay", host.SceneName);
        Assert.False(host.Script<Lesson>().Active);
        Assert.NotNull(Keeping.Shelf.InProgress());
    }

    [Fact]
    public void The_first_menu_offers_the_lesson_once_and_answers_its_keys_as_ever()
    {
        var settings = new MemorySettingsStore();
        using (var first = Menu(settings))
        {
            Assert.True(first.Find("Lesson Note")!.ActiveInHierarchy);
            // Enter still opens the player count, and 3 starts a match of three.
            Assert.True(first.Key("Enter"));
            Assert.True(first.Find("characterScreen")!.ActiveSelf);
            Assert.True(first.Key("3"));
            first.Step();
            Assert.Equal("Gameplay", first.SceneName);
            Assert.Equal(3, MainMenuScript.howManyPlayers);
            Assert.False(first.Script<Lesson>().Active);
        }
        using var again = Menu(settings);
        Assert.False(again.Find("Lesson Note")!.ActiveInHierarchy);
        Assert.True(again.Find("HowToPlay")!.ActiveInHierarchy);
    }
}
