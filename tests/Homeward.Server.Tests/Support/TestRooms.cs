using Homeward.Match.Computer;
using Homeward.Online;
using Homeward.Records;

namespace Homeward.Server.Tests.Support;

/// <summary>Setting up rooms of bots, and reading the server's own record.</summary>
public static class TestRooms
{
    /// <summary>A started room: the first bot hosts, the rest claim the other person seats in turn order.</summary>
    public static Task<Bot[]> StartAsync(Uri server, int players, string[]? seats = null, IComputerStrategy? strategy = null) =>
        StartAsync(i => new Bot(server, strategy, seed: i + 1), players, seats);

    /// <summary>The same, with each bot made by <paramref name="make"/> from its index (0 is the host), so that bots can be on different servers.</summary>
    public static async Task<Bot[]> StartAsync(Func<int, Bot> make, int players, string[]? seats = null)
    {
        seats ??= ["person", "person", "person", "person"];
        var persons = Enumerable.Range(0, 4).Count(i => Homeward.Match.Colours.InPlay((Homeward.Match.Colour)i, players) && seats[i] == "person");
        var bots = Enumerable.Range(0, persons).Select(make).ToArray();
        foreach (var bot in bots) await bot.ConnectAsync();
        var host = await bots[0].Client.CreateRoomAsync("Host");
        Assert.True(host.Ok, host.Message);
        Ok(await bots[0].Client.ConfigureAsync(players, seats));
        foreach (var bot in bots.Skip(1))
        {
            var claim = await bot.Client.ClaimSeatAsync(host.Code, "Guest");
            Assert.True(claim.Ok, claim.Message);
        }
        Ok(await bots[0].Client.StartAsync());
        return bots;
    }

    public static void Ok(Reply reply) => Assert.True(reply.Ok, $"{reply.Error}: {reply.Message}");

    /// <summary>The server's record of the room, read back through the record file's own reader.</summary>
    public static async Task<MatchRecord> ServerRecordAsync(OnlineClient client)
    {
        var reply = await client.RecordAsync();
        Assert.True(reply.Ok, reply.Message);
        var record = RecordFile.Decode(System.Text.Encoding.UTF8.GetBytes(reply.Record), out var problem, out _);
        Assert.True(record is not null, problem);
        return record!;
    }

    /// <summary>Waits until the condition holds, or fails after the limit.</summary>
    public static async Task Until(Func<bool> condition, TimeSpan limit, string what)
    {
        var end = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > end) Assert.Fail($"Timed out waiting until {what}.");
            await Task.Delay(10);
        }
    }
}
