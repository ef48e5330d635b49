/*
 * Plays a two-seat online match to its end and checks its rolls against the commitment the room
 * gave, through DiceCheck and through the line on the statistics page. The finished record is then
 * altered one part at a time, so that each verdict is reached from a match known to be good.
 * Lastly the good record and one with a changed roll are encoded, decoded and watched, and a local
 * match is checked to show no dice line.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Ui;
using Homeward.Online;
using Homeward.OnlinePlay;
using Homeward.Records;
using Homeward.Tests.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Online;

/// <summary>The game checks an online match's dice against the room's commitment, and says so on the statistics page, then and when the record is watched later.</summary>
[Collection(GameCollection.Name)]
public sealed class DiceCheckTests(OnlineServerFixture fixture) : IClassFixture<OnlineServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and Dispose removes
    /// it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("homeward-dice-").FullName;

    public void Dispose()
    {
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Opens the statistics page itself and runs one step before reading, so callers need no
    /// set-up; it fails if the line is hidden.
    /// </summary>
    private static string DiceLine(HeadlessHost host)
    {
        host.Script<StatisticsPage>().ShowStatistics();
        host.Step();
        var line = host.Find("Stats Dice")!;
        Assert.True(line.ActiveInHierarchy, "the statistics page shows the dice check");
        return line.GetComponent<Label>()!.Text;
    }

    [Fact]
    public async Task An_honest_rooms_rolls_all_check_out_and_a_changed_roll_or_seed_is_named_then_and_when_watched()
    {
        string[] folders = [Directory.CreateDirectory(Path.Combine(root, "red")).FullName, Directory.CreateDirectory(Path.Combine(root, "green")).FullName];
        // Declared outside the block because the altered copies below are made after the table is
        // disposed.
        MatchRecord record;
        await using (var table = await OnlineTable.StartAsync(fixture.Server.Address, 2, ["person", "person", "person", "person"], records: folders))
        {
            await table.PlayToEndAsync();
            record = table.Seats[0].Keeper.Record;
            var rolls = record.Events.Count(e => e.Kind == EventKind.Roll);
            foreach (var seat in table.Seats)
            {
                // Its own share went in, and the seed it was shown the hash of came out.
                Assert.Contains(seat.Client.Contribution!, seat.Keeper.Record.Contributions);
                Assert.Equal(seat.Client.FirstCommitment, seat.Keeper.Record.Commitment);
                Assert.Equal(new DiceCheck(DiceVerdict.Checked, rolls), seat.Keeper.Dice);
                seat.Use(2);
                Assert.Equal($"Dice checked: all {rolls} rolls match the commitment", DiceLine(seat.Host));
            }
            // The finished match is kept with the room's dice, and says so in the log.
            var finished = Path.Combine(folders[1], "finished");
            // The match can be over before its file is there, so the test waits for exactly one
            // before decoding it.
            await table.UntilAsync(() => Directory.Exists(finished) && Directory.GetFiles(finished, "*.match").Length == 1, "green kept the finished match");
            var kept = RecordFile.Decode(File.ReadAllBytes(Directory.GetFiles(finished, "*.match").Single()), out var problem, out _);
            Assert.Null(problem);
            Assert.Equal(record.DiceSeed, kept!.DiceSeed);
            Assert.Equal(DiceVerdict.Checked, DiceCheck.Of(kept, table.Seats[1].Client.Contribution)!.Verdict);
            Assert.Contains(table.Seats[1].Host.Log, l => l == $"Dice checked: all {rolls} rolls match the commitment.");
        }

        // A roll changed after the fact is named, with what the commitment gives in its place.
        var index = record.Events.Select((e, i) => (e, i)).Where(p => p.e.Kind == EventKind.Roll).Skip(36).Select(p => p.i).DefaultIfEmpty(-1).First();
        // Skipping 36 rolls lands on the 37th, and -1 stands for a match with fewer, which would
        // leave nothing to alter.
        Assert.True(index > 0, "the match has 37 rolls");
        var honest = record.Events[index];
        // The remainder plus one gives a different face that is still on the die: 3 becomes 4, and
        // 6 becomes 1. SetItem returns a new list, so the good record stays as it was for the
        // checks below.
        var tampered = record with { Events = record.Events.SetItem(index, honest with { Value = honest.Value % 6 + 1 }) };
        var found = DiceCheck.Of(tampered, null)!;
        // Seq counts from 1 while the index counts from 0, hence the added one.
        Assert.Equal((DiceVerdict.RollDiffers, 37, index + 1, honest.Value % 6 + 1, honest.Value), (found.Verdict, found.Roll, found.Seq, found.Was, found.Gives));
        // Changing either the seed or the commitment breaks the pair, and both give the same
        // verdict.
        Assert.Equal(DiceVerdict.SeedDiffers, DiceCheck.Of(record with { DiceSeed = DiceCommitment.Hex(DiceCommitment.NewSeed()) }, null)!.Verdict);
        Assert.Equal(DiceVerdict.SeedDiffers, DiceCheck.Of(record with { Commitment = DiceCommitment.Commitment(DiceCommitment.NewSeed()) }, null)!.Verdict);
        // A fresh share was never put into this room, so it cannot be among the record's
        // contributions. The checks that pass null ask about no share.
        Assert.Equal(DiceVerdict.ShareMissing, DiceCheck.Of(record, DiceCommitment.NewContribution())!.Verdict);
        Assert.Equal(DiceVerdict.NoSeed, DiceCheck.Of(record with { DiceSeed = null }, null)!.Verdict);
        // With no commitment there is nothing to check against, so the result is null and not a
        // failing verdict.
        Assert.Null(DiceCheck.Of(record with { Commitment = null }, null));

        // Watched later from its file, the record says the same, and a tampered one says so in red.
        foreach (var (watched, line, failed) in new[]
        {
            (record, $"Dice checked: all {record.Events.Count(e => e.Kind == EventKind.Roll)} rolls match the commitment", false),
            (tampered, $"Dice check failed: roll 37 was {honest.Value % 6 + 1}, the commitment gives {honest.Value}", true),
        })
        {
            // Going through the file format shows that the seed, shares and commitment survive
            // being saved, since the check is made again from what was read.
            var read = RecordFile.Decode(RecordFile.Encode(watched), out var problem, out _);
            Assert.Null(problem);
            using var watch = new RecordedTable(2, 7, read, keeping: new MatchKeeping { PendingWatch = true });
            Assert.True(watch.Keeper.Watching);
            Assert.Equal(line, DiceLine(watch.Host));
            Assert.Equal($"{read!.Events.Length} events · an online room's dice", watch.Host.Find("Stats Seed")!.GetComponent<Label>()!.Text);
            var label = watch.Host.Find("Stats Dice")!.GetComponent<Label>()!;
            // Bold marks a failed check as well as the colour does: red for failed, green for
            // passed.
            Assert.Equal(failed, label.Bold);
            Assert.Equal(failed ? new Rgba(0xC6, 0x28, 0x28) : new Rgba(0x2E, 0x6B, 0x3A), label.Color);
        }
    }

    [Fact]
    public void A_match_played_here_shows_no_dice_check()
    {
        // No server takes part here, so there is no check to hold and the line stays hidden.
        using var table = new RecordedTable(2, 3);
        table.Host.Script<StatisticsPage>().ShowStatistics();
        table.Host.Step();
        Assert.Null(table.Keeper.Dice);
        Assert.False(table.Host.Find("Stats Dice")!.ActiveInHierarchy);
    }
}
