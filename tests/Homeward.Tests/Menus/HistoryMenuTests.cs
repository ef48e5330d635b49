/*
 * Drives the Players and History screens by key presses in a headless host, over match records
 * written to a real shelf in the test's temporary folder. Keep fills the shelf and remembers the
 * same records in kept; Menu then starts a host on the inherited Keeping, so the screens read what
 * Keep wrote and the tests can compare labels with figures worked out from kept. Keeping also
 * outlives a test's hosts, so a file opened before a host exists is still waiting for it.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Records;
using Homeward.Tests.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>
/// The Players and History screens as a player uses them: the list and its pages, watching,
/// exporting, a file opened from outside, and a seat's name on its way into the record.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class HistoryMenuTests : TemporaryShelf
{
    /// <summary>
    /// Start of the first kept match; Keep adds an hour for each later one, so the seventh starts
    /// at 15:00, the time the first History row must show.
    /// </summary>
    private static readonly DateTimeOffset day = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);

    public HistoryMenuTests() : base("homeward-history-menu-")
    {
        // Exports go to a folder inside the temporary one, so a test can list it and expect only
        // its own file. The shelf reports to Log, whose lines the tests count.
        Keeping.Shelf = new RecordShelf(Folder, Log) { ExportTo = Path.Combine(Folder, "exported") };
    }

    /// <summary>
    /// The records in the order written, oldest first: kept[0] is the last row of the last History
    /// page, kept[^1] the first row of the first.
    /// </summary>
    private readonly List<MatchRecord> kept = new();

    private void Keep(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var record = HistoryTests.Played(2 + i % 3, 40 + i, names: [$"P{i % 2}", "", i % 3 == 1 ? "" : "Bo", "Cy"], started: day.AddHours(i));
            using var writer = Keeping.Shelf!.Begin(record with { Events = [] })!;
            foreach (var e in record.Events) writer.Append(e);
            // Closed before Finish is given its path; the using disposes it once more at the end
            // of the turn, so a second Dispose has to be harmless.
            writer.Dispose();
            Keeping.Shelf.Finish(writer.Path);
            kept.Add(record);
        }
    }

    private HeadlessHost Menu(ISettingsStore? settings = null)
    {
        // The host gets this test's own Keeping, and with it the shelf. Without settings from the
        // caller it starts on a new in-memory store, so no choice carries over from another test.
        var host = new HeadlessHost(HomewardGame.Definition, 3, settings ?? new MemorySettingsStore(), app: [Keeping]);
        host.Load("Main Menu");
        host.Advance(0.2);
        return host;
    }

    private static string Text(HeadlessHost host, string name) => host.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void History_lists_the_matches_newest_first_a_page_at_a_time_and_watches_or_exports_the_one_chosen()
    {
        // Seven matches at five rows a page leave two for page 2, the older of them being kept[0].
        Keep(7);
        using var host = Menu();
        Assert.True(host.Key("R"));
        Assert.True(host.Find("historyScreen")!.ActiveInHierarchy);
        Assert.Equal("Page 1 of 2 · 7 matches", Text(host, "History Page"));
        // The newest first: started six hours after the first, its places on the next lines.
        Assert.StartsWith("24 Dec 2026 15:00", Text(host, "History Row 1 Caption"), StringComparison.Ordinal);
        var newest = kept[^1];
        var places = MatchStatistics.Places(newest)!;
        // A nameless winner is shown by colour, so the expected text falls back to the English
        // colour name when NameOf gives null.
        Assert.StartsWith($"1st {newest.NameOf(places[0]) ?? HomewardGame.EnglishTexts[TurnView.ColourKey(places[0])]}", Text(host, "History Row 1 Line 2"), StringComparison.Ordinal);
        Assert.True(host.Key("Right"));
        Assert.Equal("Page 2 of 2 · 7 matches", Text(host, "History Page"));
        Assert.Equal([true, true, false, false, false], Enumerable.Range(1, 5).Select(i => host.Find($"History Row {i}")!.ActiveSelf));

        // The second on this page, the oldest of all, shown by its figures and exported.
        Assert.True(host.Key("2"));
        Assert.True(host.Key("S"));
        Assert.Equal("Match statistics", Text(host, "History Title"));
        var figures = MatchStatistics.Of(kept[0], out _)!;
        Assert.Contains($"{figures[0].Rolls} rolls · {figures[0].Sixes} sixes", Text(host, "History Row 1 Line 2"), StringComparison.Ordinal);
        Assert.True(host.Key("Escape"));                                   // back to the list, not out of it
        Assert.Equal("History", Text(host, "History Title"));
        Assert.True(host.Key("E"));
        var exported = Assert.Single(Directory.GetFiles(Path.Combine(Folder, "exported")));
        Assert.Equal($"Saved as {Path.GetFileName(exported)}", Text(host, "History Note"));
        Assert.Equal(kept[0], RecordShelf.OpenFile(exported, Log)!.Record);

        Assert.True(host.Key("W"));
        Assert.True(host.RunUntil(() => host.SceneName == GameScript.MatchScene, 5));
        host.Step();
        Assert.True(host.Script<MatchKeeper>().Watching);
        Assert.Equal(kept[0], host.Script<MatchKeeper>().Record);          // the whole match, to be played through
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Players_shows_each_names_record_from_the_history_and_turns_to_it()
    {
        // At most four different names come out of Keep (P0, P1, Bo, Cy), so the records fit in
        // the five rows read below.
        Keep(6);
        using var host = Menu();
        Assert.True(host.Key("P"));
        Assert.True(host.Find("playersScreen")!.ActiveInHierarchy);
        Assert.Equal("Counted over the 6 finished matches kept", Text(host, "Players Note"));
        var records = PlayerRecords.Of(Keeping.Shelf!.History());
        var shown = Enumerable.Range(1, 5).Where(i => host.Find($"Players Row {i}")!.ActiveSelf).Select(i => Text(host, $"Players Row {i} Line 1")).ToList();
        Assert.Equal(records.Select(p => $"{p.Name} · {p.Matches} matches"), shown);
        Assert.Equal(PlayersMenu.Lines(records[0], HomewardGame.EnglishTexts)[3], Text(host, "Players Row 1 Line 4"));
        Assert.True(host.Key("R"));
        Assert.True(host.Find("historyScreen")!.ActiveInHierarchy);
        // History was opened from Players, so it takes two Escapes to be back at the main menu.
        Assert.True(host.Key("Escape"));
        Assert.True(host.Key("Escape"));
        Assert.False(host.Find("playersScreen")!.ActiveInHierarchy);
        Assert.True(host.Find("mainMenu")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_file_given_before_the_menu_or_dropped_on_it_is_watched_and_a_damaged_one_is_refused_with_one_line()
    {
        Keep(1);
        var given = Keeping.Shelf!.Export(Keeping.Shelf.History()[0])!;
        // Given on the command line: waiting before the first menu.
        Keeping.Open(given);
        using (var host = Menu())
        {
            Assert.True(host.RunUntil(() => host.SceneName == GameScript.MatchScene, 5));
            host.Step();
            Assert.True(host.Script<MatchKeeper>().Watching);
        }

        var damaged = Path.Combine(Folder, "damaged.match");
        var bytes = File.ReadAllBytes(given);
        // Flips a single bit in the middle and keeps the length, so only a check of the contents
        // can tell that the file is damaged.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(damaged, bytes);
        using (var host = Menu())
        {
            // Dropped on the window while the menu is up.
            Keeping.Open(damaged);
            host.Step();
            Assert.Equal("Main Menu", host.SceneName);
            Assert.True(host.Find("historyScreen")!.ActiveInHierarchy);
            Assert.Equal("Not a match Homeward can watch: damaged.match", Text(host, "History Note"));
            // Log has gathered since the start of the test, so a single line also shows that
            // opening the good file logged nothing.
            Assert.Contains("damaged.match' cannot be watched: line", Assert.Single(Log.Lines), StringComparison.Ordinal);
            Assert.True(File.Exists(damaged));                              // the player's file stays where it was

            Keeping.Open(given);
            host.Step();
            Assert.True(host.RunUntil(() => host.SceneName == GameScript.MatchScene, 5));
        }
    }

    [Fact]
    public void A_seats_name_typed_or_picked_goes_into_the_record_and_to_the_head_of_the_names_used_before()
    {
        var settings = new MemorySettingsStore();
        SeatNames.Used(settings, ["Cy", "Ada"]);
        using var host = Menu(settings);
        Assert.True(host.Press("Play"));
        host.Step();
        var red = host.Find("SeatRed Player")!.GetComponent<TextField>()!;
        red.Focus();
        Assert.True(host.Type("  Bo   Li "));
        host.Step();
        // Outer spaces are dropped and inner runs become one: "  Bo   Li " is stored as "Bo Li".
        Assert.Equal("Bo Li", SeatNames.Read(settings, Colour.Red));
        // Green steps through the names used before: Cy, then Ada, then none.
        Assert.True(host.Press("SeatGreen Pick"));
        Assert.Equal("Cy", SeatNames.Read(settings, Colour.Green));
        // A computer's seat carries no name, and shows no field for one.
        Assert.True(host.Press("SeatBlue"));
        host.Step();
        Assert.False(host.Find("SeatBlue Player")!.ActiveInHierarchy);
        // Written past the hidden field, straight into the settings, to show that a name left over
        // for a computer's seat stays out of both the record and the names used before.
        SeatNames.Write(settings, Colour.Blue, "Never");

        Assert.True(host.Key("4"));
        Assert.True(host.RunUntil(() => host.SceneName == GameScript.MatchScene, 5));
        host.Step();
        Assert.Equal(["Bo Li", "Cy", "", ""], host.Script<MatchKeeper>().Record.Names.ToArray());
        // Names used in this match move to the head in seat order: Cy, already in the list,
        // appears once, and Ada drops behind.
        Assert.Equal(["Bo Li", "Cy", "Ada"], SeatNames.Recent(settings));
    }

    [Theory]
    [InlineData(new[] { "match.match" }, "match.match", null)]
    [InlineData(new[] { "--no-ads", "dir/match.match" }, "dir/match.match", null)]
    [InlineData(new[] { "a.match", "b.match" }, null, "only one match can be watched")]
    [InlineData(new[] { "--no-ads", "homeward://join/127.0.0.1:5280/ABC234" }, null, "unknown option")]
    public void The_command_line_takes_one_match_file_to_watch(string[] args, string? file, string? error)
    {
        var line = CommandLine.Parse(args, out var problem);
        Assert.Equal(file, line?.MatchFile);
        if (error != null) Assert.Contains(error, problem, StringComparison.Ordinal);
    }
}
