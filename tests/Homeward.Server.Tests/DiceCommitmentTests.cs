/*
 * Checks that dice can be verified by players: the server commits to a seed, the seats add shares,
 * and each roll follows from the seed, the shares and the event's number. DiceDerivationTests
 * needs no server and tests the derivation itself, against the protocol document and for fairness.
 * DiceCommitmentTests plays through OnlineClient on the shared fixture server, first following the
 * commitment and shares through the lobby, then recomputing the rolls of finished matches. The
 * order matters throughout: commitment first, shares only in the lobby, the seed only when the
 * room is over.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Homeward.Online;
using Homeward.Server.Tests.Support;
using Xunit.Abstractions;

namespace Homeward.Server.Tests;

public sealed class DiceDerivationTests(ITestOutputHelper output)
{
    /// <summary>
    /// Two seats with a share and two without, so the derivation is tried with missing shares as
    /// well.
    /// </summary>
    private static readonly string?[] someContributions = [new string('a', 64), null, "0123456789abcdef".PadRight(64, '7'), null];

    [Fact]
    public void The_worked_example_of_the_protocol_document_is_what_the_code_derives()
    {
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "online-protocol.md"));
        // Cuts the document down to the first text block after the heading; the 8 is the length of
        // the opening fence with its line break.
        var section = doc[doc.IndexOf("### Worked example", StringComparison.Ordinal)..];
        var block = section[(section.IndexOf("```text\n", StringComparison.Ordinal) + 8)..];
        block = block[..block.IndexOf("```", StringComparison.Ordinal)];
        // Each line becomes a name and the rest of the line. A name with nothing after it maps to
        // an empty string, and a name given twice makes ToDictionary throw.
        var lines = block.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");

        var seed = lines["seed"];
        // The shares must stand in the order of OnlineProtocol.Colours, since a seat is known by
        // its index. An empty line means that the seat gave none and becomes null.
        string?[] contributions = [.. OnlineProtocol.Colours.Select(c => lines[c] is { Length: > 0 } hex ? hex : null)];
        Assert.Equal(lines["commitment"], DiceCommitment.Commitment(Convert.FromHexString(seed)));
        Assert.True(DiceCommitment.Matches(lines["commitment"], seed));
        // The first word after the name is not a roll and is skipped; the others are the faces for
        // seqs 1 to 10.
        var rolls = lines["rolls"].Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(int.Parse).ToArray();
        Assert.Equal(10, rolls.Length);
        Assert.Equal(rolls, Enumerable.Range(1, 10).Select(seq => DiceCommitment.Face(seed, seq, contributions)));
    }

    [Fact]
    public void Derived_faces_are_fair_by_chi_square_over_60000_seqs_and_change_with_any_contribution()
    {
        var seed = SHA256.HashData("a fixed seed"u8);
        const int rolls = 60_000;
        // Seven slots let a face from 1 to 6 be its own index. Slot 0 must stay empty, and a face
        // above 6 would throw.
        var faces = new int[7];
        var clock = Stopwatch.StartNew();
        for (var seq = 1; seq <= rolls; seq++) faces[DiceCommitment.Face(seed, seq, someContributions)]++;
        clock.Stop();
        Assert.Equal(0, faces[0]);
        // 10,000 of each face are expected. A face seen 10,100 times adds 100 × 100 / 10,000 = 1
        // to the sum.
        var expected = rolls / 6.0;
        var chiSquare = faces.Skip(1).Sum(f => (f - expected) * (f - expected) / expected);
        // The time per roll is only printed; no assertion depends on it.
        output.WriteLine($"chi-square {chiSquare:F2} for faces {string.Join(' ', faces.Skip(1))}; {clock.Elapsed.TotalNanoseconds / rolls:F0} ns a roll");
        // Deterministic (a fixed seed): 5 degrees of freedom, and a fair die exceeds 20.52 once in a thousand.
        Assert.True(chiSquare < 20.52, $"chi-square {chiSquare:F2} for faces {string.Join(' ', faces.Skip(1))}");

        // Each seat's share takes part: changing any one changes the run of faces.
        var run = Enumerable.Range(1, 40).Select(seq => DiceCommitment.Face(seed, seq, someContributions)).ToArray();
        for (var i = 0; i < 4; i++)
        {
            // A copy is changed, so the shared array stays as it was and each pass alters one seat
            // only. Seats 0 and 2 have their share replaced, while seats 1 and 3 gain one where
            // there was null.
            var other = (string?[])someContributions.Clone();
            other[i] = new string('5', 64);
            Assert.NotEqual(run, Enumerable.Range(1, 40).Select(seq => DiceCommitment.Face(seed, seq, other)));
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file, so the
    /// document is found whatever the build's output path.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Homeward.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository's root was not found above the tests.");
    }
}

[Collection(ServerCollection.Name)]
public sealed class DiceCommitmentTests(ServerFixture fixture)
{
    [Fact]
    public async Task A_room_commits_to_its_seed_from_its_first_reply_and_takes_each_seats_share_once_in_the_lobby()
    {
        await using var host = new OnlineClient(fixture.Address);
        await using var guest = new OnlineClient(fixture.Address);
        await host.ConnectAsync();
        await guest.ConnectAsync();
        var made = await host.CreateRoomAsync("Ada");
        Assert.True(made.Ok, made.Message);
        Assert.Matches("^[0-9a-f]{64}$", made.Room!.Commitment);
        Assert.Null(made.Room.Seed);
        Assert.Equal(made.Room.Commitment, host.FirstCommitment);
        // The client sent its share by itself, and the room shows it.
        Assert.True(DiceCommitment.IsHex32(host.Contribution));
        // The share reaches the room separately from the reply to CreateRoom, so the test has to
        // poll for the view that shows it.
        await TestRooms.Until(() => host.Room?.Contributions[0] == host.Contribution, TimeSpan.FromSeconds(5), "the room shows the host's share");

        var seat = await guest.ClaimSeatAsync(made.Code, "Grace");
        Assert.True(seat.Ok, seat.Message);
        Assert.Equal(made.Room.Commitment, seat.Room!.Commitment);

        // Fills in the client's own code, colour and secret, so the share is the only thing that
        // varies between calls.
        ContributeRequest Share(OnlineClient c, string hex) => new() { Code = c.Code!, Colour = c.Colour!, Secret = c.Secret!, Contribution = hex };
        var fresh = DiceCommitment.NewContribution();
        foreach (var (hex, why) in new[]
        {
            (fresh, Refusal.BadRequest),                          // a second share from a seat that has one
            (fresh.ToUpperInvariant(), Refusal.BadRequest),
            (fresh[..63], Refusal.BadRequest),
            ("", Refusal.BadRequest),
            (new string('g', 64), Refusal.BadRequest),
        })
        {
            var refused = await guest.CallAsync<Reply>(OnlineProtocol.Methods.Contribute, Share(guest, hex));
            Assert.Equal(why, refused.Error);
        }
        // The same share was refused as BadRequest with the right secret. Getting WrongSecret here
        // shows that the secret is judged first.
        var wrong = await guest.CallAsync<Reply>(OnlineProtocol.Methods.Contribute, Share(guest, fresh) with { Secret = "not it" });
        Assert.Equal(Refusal.WrongSecret, wrong.Error);

        // A seat freed in the lobby loses its share; the next holder gives its own.
        TestRooms.Ok(await guest.LeaveAsync());
        await TestRooms.Until(() => host.Room?.Contributions[1] is null, TimeSpan.FromSeconds(5), "the freed seat's share is gone");
        await using var third = new OnlineClient(fixture.Address);
        await third.ConnectAsync();
        Assert.True((await third.ClaimSeatAsync(made.Code, "Alan")).Ok);
        Assert.NotEqual(guest.Contribution, third.Contribution);
        await TestRooms.Until(() => host.Room?.Contributions[1] == third.Contribution, TimeSpan.FromSeconds(5), "the new holder's share shows");

        TestRooms.Ok(await host.StartAsync());
        // The dice are fixed from the first roll on.
        TestRooms.Ok(await host.RollAsync());
        // The share is new and well formed and the secret is right, so the phase is the only
        // ground for refusing it.
        var late = await host.CallAsync<Reply>(OnlineProtocol.Methods.Contribute, Share(host, DiceCommitment.NewContribution()));
        Assert.Equal(Refusal.NotInLobby, late.Error);
        // Nothing before the end shows the seed: not the view, not the record.
        Assert.Null(host.Room!.Seed);
        Assert.Null((await TestRooms.ServerRecordAsync(host)).DiceSeed);
        await host.LeaveAsync();
        await third.LeaveAsync();
    }

    /// <summary>
    /// Both rows mix person seats with others named by a level, so the check is not limited to
    /// rooms full of people.
    /// </summary>
    [Theory]
    [InlineData(2, "person,hard,person,person")]
    [InlineData(4, "person,easy,person,normal")]
    public async Task Every_roll_of_a_played_room_is_the_derivation_of_the_seed_it_reveals_at_the_end(int players, string seatList)
    {
        var bots = await TestRooms.StartAsync(fixture.Address, players, seatList.Split(','));
        try
        {
            // Taken before the first move: the seed revealed at the end is held against what was
            // promised then, not against a later view.
            var commitment = bots[0].Client.FirstCommitment;
            Assert.NotNull(commitment);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await Task.WhenAll(bots.Select(b => b.PlayAsync(limit.Token)));
            await TestRooms.Until(() => bots[0].Client.Room?.Seed is not null, TimeSpan.FromSeconds(5), "the room reveals its seed");

            var room = bots[0].Client.Room!;
            Assert.True(DiceCommitment.Matches(commitment, room.Seed));
            // A player can trust the dice only if their own share went into them, so each bot
            // looks for its share in the final list.
            foreach (var bot in bots) Assert.Contains(bot.Client.Contribution, room.Contributions);
            // Goes through all the views the bots collected, since a seed shown even once before
            // the end would let a player work out the coming rolls.
            Assert.All(bots.SelectMany(b => b.Views).Where(v => v.Phase != RoomPhase.Over), v => Assert.Null(v.Seed));
            var rolls = bots[0].Client.Events.Where(e => e.Kind == MoveKind.Roll).ToArray();
            // Assert.All passes on an empty list, so without this line a match with no rolls would
            // prove nothing.
            Assert.NotEmpty(rolls);
            // Each face is derived from the event's own Seq, which counts other moves as well, and
            // not from its position among the rolls.
            Assert.All(rolls, e => Assert.Equal(DiceCommitment.Face(room.Seed!, e.Seq, room.Contributions), e.Value));

            // The server's record keeps the dice too, so the check can be made from it later.
            var record = await TestRooms.ServerRecordAsync(bots[0].Client);
            Assert.Equal(commitment, record.Commitment);
            Assert.Equal(room.Seed, record.DiceSeed);
            Assert.Equal(room.Contributions, record.Contributions);
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }
}
