/*
 * Makes finished matches with Played, files them on a temporary shelf with Keep, and checks what
 * can be read back: the names in the header, the places, the history and the players' records.
 * Much is checked by computing the same thing a second way, such as totals counted straight from
 * the records against those PlayerRecords gives from the history. Other tests damage files on
 * purpose, and look at both the result and the log, since a problem is to be told once and not
 * thrown. Played gives the same match for the same players and seed, so a test can make it again
 * to compare.
 */
using System.Text;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Records;

/// <summary>
/// The players' names ride in the record, every finished match is listed from the history's
/// index, and the players' records counted from that index are those the records themselves give.
/// </summary>
public sealed class HistoryTests() : TemporaryShelf("homeward-history-")
{
    /// <summary>
    /// A fixed start, so that the order of the history and the names of exported files can be
    /// foretold.
    /// </summary>
    private static readonly DateTimeOffset day = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);

    /// <summary>A whole match to its end, each mover taking the first token offered: any finished record will do.</summary>
    internal static MatchRecord Played(int players, int seed, Seat[]? seats = null, string[]? names = null, DateTimeOffset? started = null)
    {
        var record = new MatchRecord
        {
            GameVersion = "test",
            Players = players,
            Seats = [.. seats ?? [Seat.Person, Seat.Person, Seat.Person, Seat.Person]],
            Started = started ?? day,
            Names = names == null ? default : [.. names],
        };
        // The events come from the players and the seed alone; seats, names and start only
        // describe the match and change no move.
        return record with { Events = [.. PlayedMatches.Events(players, seed)] };
    }

    /// <summary>
    /// Files a match the way a game does: begin it empty, append each event, close the file, then
    /// move it to the finished ones. The writer is closed before Finish, which works on its path;
    /// the using then disposes it a second time.
    /// </summary>
    private void Keep(MatchRecord record)
    {
        using var writer = Keeping.Shelf!.Begin(record with { Events = [] })!;
        foreach (var e in record.Events) writer.Append(e);
        writer.Dispose();
        Keeping.Shelf.Finish(writer.Path);
    }

    [Fact]
    public void Names_ride_in_the_header_where_older_readers_pass_over_them_and_a_record_without_them_reads_as_before()
    {
        var named = Played(3, 1, names: ["Ada", "", "Bo Li", "Zoë"]);
        var bytes = RecordFile.Encode(named);
        // The first line of the file is the header: JSON, a tab, then its checksum. The split on
        // the tab below leaves the JSON alone.
        var header = Encoding.UTF8.GetString(bytes).Split('\n')[0];
        // A member of its own at the header's end, in the same format: an older reader ignores members it does not know.
        Assert.EndsWith(",\"names\":[\"Ada\",\"\",\"Bo Li\",\"Zoë\"]}", header.Split('\t')[0], StringComparison.Ordinal);
        Assert.Contains("\"format\":1,", header, StringComparison.Ordinal);
        Assert.Equal(named, RecordFile.Decode(bytes, out _, out _));
        Assert.Equal("Bo Li", named.NameOf(Colour.Blue));
        // Green's name is an empty string, which reads as no name at all.
        Assert.Null(named.NameOf(Colour.Green));

        var nameless = named with { Names = default };
        Assert.DoesNotContain("names", Encoding.UTF8.GetString(RecordFile.Encode(nameless)), StringComparison.Ordinal);
        Assert.Equal(nameless, RecordFile.Decode(RecordFile.Encode(nameless), out _, out _));
        // Four empty names come back as no names, so "nobody named" has a single form after
        // reading.
        Assert.Equal(nameless, RecordFile.Decode(RecordFile.Encode(nameless with { Names = ["", "", "", ""] }), out _, out _));
        Assert.NotEqual(named, nameless);

        // Names of the wrong shape say nobody, and never refuse the match.
        foreach (var odd in (string[])["\"names\":7", "\"names\":[\"a\"]", "\"names\":[1,null,\"b\",\"" + new string('x', 65) + "\"]"])
        {
            var json = $$"""{"record":"homeward match","format":1,"game":"9.0","players":2,"seats":["person","person","person","person"],"seed":1,{{odd}}}""";
            // The checksum, eight hex digits of the JSON's CRC-32, is made to fit, so the odd
            // names are the only thing the reader can object to.
            var read = RecordFile.Decode(Encoding.UTF8.GetBytes($"{json}\t{System.IO.Hashing.Crc32.HashToUInt32(Encoding.UTF8.GetBytes(json)):x8}\n"), out var problem, out _);
            Assert.Null(problem);
            // Either the names are dropped altogether or the unusable ones read as empty; only the
            // good "b" may remain.
            Assert.True(read!.Names.IsDefault || read.Names.All(n => n is "" or "b"), odd);
        }
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    public void Places_are_the_order_the_colours_came_home_in_the_last_one_left_last(int players, int seed)
    {
        var record = Played(players, seed);
        var places = MatchStatistics.Places(record)!;
        Assert.Equal(MatchStatistics.Winner(record), places[0]);
        // Each colour in play has exactly one place, with none missing and none twice.
        Assert.Equal(Colours.All.Where(c => Colours.InPlay(c, players)).Order(), places.Order());
        // Each of the first ones had all its tokens home at the point the next one did, in this order.
        var homeAt = places.Take(players - 1).Select(c => Enumerable.Range(1, record.Events.Length)
            .First(n => MatchStatistics.Position(record.Prefix(n), out _)!.Value.Finished(c))).ToList();
        Assert.Equal(homeAt.Order(), homeAt);
        // Before the end only those home so far have places (with two, the first home ends it).
        Assert.Equal(players == 2 ? places : places.Take(1), MatchStatistics.Places(record.Prefix(homeAt[0]))!);
        Assert.Empty(MatchStatistics.Places(record.Prefix(homeAt[0] - 1))!);
    }

    [Fact]
    public void Each_names_record_counted_from_the_history_equals_the_one_counted_from_the_records()
    {
        // Row i % 3 of both tables goes with a match of 2 + i % 3 players, so the twelve matches
        // use each seating four times. The names move between colours, so a record must follow the
        // name and not the colour.
        Seat[][] seatings = [[Seat.Person, Seat.Easy, Seat.Person, Seat.Person], [Seat.Person, Seat.Person, Seat.Hard, Seat.Normal], [Seat.Person, Seat.Person, Seat.Person, Seat.Person]];
        string[][] namings = [["Ada", "", "Bo", ""], ["Bo", "Ada", "", ""], ["Cy", "Ada", "Bo", "Zoë"]];
        var records = new List<MatchRecord>();
        for (var i = 0; i < 12; i++)
        {
            var seats = seatings[i % 3];
            // A computer's seat carries no name, as the game records it.
            var names = namings[i % 3].Select((n, c) => seats[c] == Seat.Person ? n : "").ToArray();
            records.Add(Played(2 + i % 3, 100 + i, seats, names, day.AddHours(i)));
        }
        records.Add(Played(4, 99, started: day.AddDays(1)));                 // nobody named: counts for nobody
        foreach (var r in records) Keep(r);

        // By hand, from the records alone.
        var expected = new Dictionary<string, (int Matches, int[] Places, int[] Played, int[] Won, int Rolls, int Sixes, int Made, int Suffered)>();
        // Places is indexed by finishing place from 0, Played and Won by the strength of a
        // computer opponent.
        foreach (var r in records)
        {
            var stats = MatchStatistics.Of(r, out _)!;
            var places = MatchStatistics.Places(r)!;
            foreach (var s in stats)
            {
                if (r.NameOf(s.Colour) is not { } name) continue;
                // The arrays are changed in place, but the numbers belong to a copy of the tuple,
                // which is why the entry is stored again at the end of the loop.
                if (!expected.TryGetValue(name, out var e)) e = (0, new int[4], new int[4], new int[4], 0, 0, 0, 0);
                var place = places.ToList().IndexOf(s.Colour);
                e.Places[place]++;
                // A match counts once for each strength met, however many opponents had it.
                // Against one Hard and one Normal computer, a win adds one to both.
                foreach (var strength in new[] { Seat.Easy, Seat.Normal, Seat.Hard })
                    if (stats.Any(o => o.Colour != s.Colour && r.Seats[(int)o.Colour] == strength))
                    {
                        e.Played[(int)strength]++;
                        if (place == 0) e.Won[(int)strength]++;
                    }
                expected[name] = (e.Matches + 1, e.Places, e.Played, e.Won, e.Rolls + s.Rolls, e.Sixes + s.Sixes, e.Made + s.CapturesMade, e.Suffered + s.CapturesSuffered);
            }
        }

        var indexPath = Path.Combine(Folder, "history.index");
        var damaged = File.ReadAllLines(indexPath);
        // Cuts the fourth line to 20 characters, as a broken write might leave it.
        damaged[3] = damaged[3][..20];
        // From the index a new shelf reads; from the records alone once it is gone; and past a damaged line.
        foreach (var arrange in new Action[] { () => { }, () => File.Delete(indexPath), () => File.WriteAllLines(indexPath, damaged) })
        {
            arrange();
            // A new shelf each time, so that nothing an earlier one holds in memory can answer for
            // the disk.
            var history = new RecordShelf(Folder, Log).History();
            Assert.Equal(records.Count, history.Count);
            var players = PlayerRecords.Of(history);
            Assert.Equal(expected.Keys.Order(), players.Select(p => p.Name).Order());
            foreach (var p in players)
            {
                var e = expected[p.Name];
                Assert.Equal((e.Matches, e.Rolls, e.Sixes, e.Made, e.Suffered), (p.Matches, p.Rolls, p.Sixes, p.CapturesMade, p.CapturesSuffered));
                Assert.Equal(e.Places, p.Places);
                // With no match against a strength the rate is null and not 0, which would read as
                // having lost them all.
                foreach (var strength in new[] { Seat.Easy, Seat.Normal, Seat.Hard })
                    Assert.Equal(e.Played[(int)strength] == 0 ? null : (double)e.Won[(int)strength] / e.Played[(int)strength], p.WinRate(strength));
            }
        }
        // Neither a missing index nor a damaged line in it is reported, as the records still give
        // the whole history.
        Assert.Empty(Log.Lines);
        Assert.Equal("Ada", PlayerRecords.Of(new RecordShelf(Folder, Log).History())[0].Name);   // the most matches first
    }

    [Fact]
    public void The_history_lists_the_newest_first_keeps_the_last_n_and_sets_aside_a_damaged_one()
    {
        var shelf = Keeping.Shelf!;
        // Seven matches start on days 0 to 6 and five are kept, so days 2 to 6 remain, listed from
        // 6 down to 2.
        shelf.Keep = 5;
        for (var i = 0; i < 7; i++) Keep(Played(2, i, names: [$"P{i}", "", "", ""], started: day.AddDays(i)));
        // Begun but not finished, and dated before all the others: if age alone decided, this one
        // would be the first to go.
        using (var current = shelf.Begin(Played(2, 50, started: day.AddDays(-9)) with { Events = [] })!) { }

        var listed = shelf.History();
        Assert.Equal(Enumerable.Range(2, 5).Reverse().Select(i => day.AddDays(i)), listed.Select(e => e.Started));
        Assert.Equal("P6", listed[0].NameOf(Colour.Red));
        // The newest match was made with seed 6; making it again gives the places to expect.
        Assert.Equal(MatchStatistics.Places(Played(2, 6))!, listed[0].Places);
        Assert.Single(Directory.GetFiles(Path.Combine(Folder, "current"), "*.match"));    // a match in progress is never let go

        // One changed bit in the middle of the newest record is enough to make it unreadable; day
        // 5 then heads the list.
        var newest = Path.Combine(Folder, "finished", listed[0].File);
        var bytes = File.ReadAllBytes(newest);
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(newest, bytes);
        Assert.Equal(day.AddDays(5), shelf.History()[0].Started);
        Assert.Contains("cannot be watched", Assert.Single(Log.Lines));
        Assert.Equal(day.AddDays(5), shelf.LastFinished()!.Record.Started);
        // Still one line: asking for the last finished match does not report the damaged one
        // again.
        Assert.Single(Log.Lines);
    }

    /// <summary>
    /// The columns are the stored number, the number kept, and whether a line is logged. Nothing
    /// stored gives 1000 in silence; 7 and -1 give 1000 with one line.
    /// </summary>
    [Theory]
    [InlineData(null, 1000, false)]
    [InlineData(500, 500, false)]
    [InlineData(5000, 5000, false)]
    [InlineData(7, 1000, true)]
    [InlineData(-1, 1000, true)]
    public void How_many_are_kept_is_read_from_the_settings_and_a_value_not_offered_is_the_default_said_once(int? stored, int kept, bool said)
    {
        var settings = new Homeward.Engine.Services.MemorySettingsStore();
        // For null the key is left unset, which is a different case from a stored number that is
        // not offered.
        if (stored is { } value) settings.SetInt(Homeward.Menus.HistoryMenu.KeepKey, value);
        Assert.Equal(kept, Homeward.Menus.HistoryMenu.Kept(settings, Log));
        Assert.Equal(said ? 1 : 0, Log.Lines.Count);
    }

    [Fact]
    public void An_exported_match_is_the_record_under_a_safe_name_and_opens_to_be_watched()
    {
        // The first name looks like a path, to show that names play no part in the file name: that
        // is made of the start time and the colours in play.
        var match = Played(3, 8, names: ["../../etc", "", "Bo", "Cy"]);
        Keep(match);
        var entry = Keeping.Shelf!.History()[0];
        var to = Path.Combine(Folder, "out");
        var first = Keeping.Shelf.Export(entry, to)!;
        // The same match exported to the same folder again gets "-2" and leaves the first file
        // alone.
        var second = Keeping.Shelf.Export(entry, to)!;
        Assert.Equal(("homeward-2026-12-24-0900-red-blue-yellow.match", "homeward-2026-12-24-0900-red-blue-yellow-2.match"),
            (Path.GetFileName(first), Path.GetFileName(second)));
        Assert.Equal(to, Path.GetDirectoryName(first));
        // An export is a copy of the record byte for byte, not one written anew.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Folder, "finished", entry.File)), File.ReadAllBytes(second));
        Assert.Equal(match, RecordShelf.OpenFile(first, Log)!.Record);
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Pairs each kind of unusable file, which the test below creates by its name, with words its
    /// one log line must contain.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "damaged", "line 2 is damaged" },
        { "foreign", "does not begin as a match record" },
        { "empty", "it is empty" },
        { "breaks the rules", "do not follow the rules" },
        { "missing", "there is no such file" },
        { "a folder", "there is no such file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_match_is_refused_with_one_line_and_left_where_it_is(string what, string said)
    {
        var path = Path.Combine(Folder, "given.match");
        var good = RecordFile.Encode(Played(2, 1));
        switch (what)
        {
            case "damaged":
                good[good.IndexOf((byte)'\n') + 3] ^= 0x01;
                File.WriteAllBytes(path, good);
                break;
            case "foreign": File.WriteAllText(path, "PK\u0003\u0004 a zip, say\n"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Encoded in the proper way, so only the rules can refuse it: the match opens with a
            // roll by Green.
            case "breaks the rules": File.WriteAllBytes(path, RecordFile.Encode(new MatchRecord { Players = 2 }.With(MatchEvent.Roll(Colour.Green, 3)))); break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
        Assert.Null(RecordShelf.OpenFile(path, Log));
        Assert.Contains(said, Assert.Single(Log.Lines), StringComparison.Ordinal);
        Assert.StartsWith($"Match record: '{path}' cannot be watched", Log.Lines[0], StringComparison.Ordinal);
        // Nothing was written for "missing", and File.Exists is false for a folder; in the other
        // cases the refused file must still be there.
        Assert.Equal(what is not ("missing" or "a folder"), File.Exists(path));
    }
}
