using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.OnlinePlay;
using Homeward.Records;
using Homeward.Tests.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Architecture;

/// <summary>Two games in one process, each with its own runtime: what one keeps between scenes the other never sees.</summary>
[Collection(GameCollection.Name)]
public sealed class TwoRuntimesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("homeward-two-runtimes-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Two_games_keep_their_own_records_session_words_and_pending_match_and_share_only_the_player_count()
    {
        var shelf = new RecordShelf(folder, new RecordingLog());
        using (var played = new RecordedTable(2, 41, keeping: new MatchKeeping { Shelf = shelf }))
        {
            played.Play(new Random(41));
            played.Host.Step();
        }
        // One game keeps its records on that shelf, can host, and speaks German; the other keeps none and speaks English.
        using var one = new HeadlessHost(HomewardGame.Definition, 1, language: "de", app: [new MatchKeeping { Shelf = shelf }]);
        OnlineSession.Of(one.Runtime).Host = static _ => Task.FromResult(new Uri("http://127.0.0.1:1"));
        using var other = new HeadlessHost(HomewardGame.Definition, 2);
        foreach (var h in new[] { one, other })
        {
            h.Load("Main Menu");
            h.Advance(0.2);
        }

        Assert.True(one.Find("Watch last")!.ActiveInHierarchy);
        Assert.False(other.Find("Continue Card")!.ActiveInHierarchy);
        foreach (var h in new[] { one, other })
        {
            h.Press("Online");
            h.Step();
        }
        Assert.True(one.Find("Online HostHere")!.GetComponent<Button>()!.Clickable);
        Assert.False(other.Find("Online HostHere")!.GetComponent<Button>()!.Clickable);
        Assert.Null(OnlineSession.Of(other.Runtime).Host);
        foreach (var h in new[] { one, other }) Assert.True(h.Press("Online Back"));

        // The one watches its last match again; the other, meanwhile, starts a match of three.
        Assert.True(one.Press("Watch last"));
        Assert.True(one.RunUntil(() => one.SceneName == GameScript.MatchScene, 5));
        one.Step();
        Assert.True(other.Press("Play"));
        other.Step();
        Assert.True(other.Press("ThreePlayers"));
        Assert.True(other.RunUntil(() => other.SceneName == GameScript.MatchScene, 5));
        other.Step();

        var watching = one.Script<MatchKeeper>();
        var playing = other.Script<MatchKeeper>();
        Assert.True(watching.Watching);
        Assert.False(playing.Watching);                     // the watch was the one game's to take, not the next match scene's anywhere
        Assert.False(playing.Replaying);
        Assert.Null(MatchKeeping.Of(one.Runtime).Pending);
        Assert.Null(MatchKeeping.Of(other.Runtime).Shelf);

        // The player count is the contract's class-wide one: the other's choice is what both read now.
        Assert.Equal(3, MainMenuScript.howManyPlayers);
        Assert.Equal("YELLOW", other.Script<GameScript>().playerTurn);

        // Each says whose turn it is in its own language, frame after frame, in turn.
        Assert.NotEqual(TurnView.Of(one.Runtime).Turn(Colour.Red), TurnView.Of(other.Runtime).Turn(Colour.Red));
        for (var f = 0; f < 30; f++)
        {
            foreach (var h in new[] { one, other })
            {
                h.Step();
                Assert.True(InItsOwnWords(h), $"{h.Runtime.Texts.Language}: \"{Banner(h)}\"");
            }
        }
    }

    private static string Banner(HeadlessHost host) => host.Find("Turn Banner")!.GetComponent<Label>()!.Text;

    private static bool InItsOwnWords(HeadlessHost host)
    {
        if (TurnView.Holder(host.Script<GameScript>()) is not { } c) return true;
        var view = TurnView.Of(host.Runtime);
        return Banner(host) == view.Turn(c) || Banner(host) == view.Roll(c) || Banner(host) == view.Pick(c) || Banner(host) == view.Thinking(c);
    }
}
