using System.Numerics;
using Homeward.Online;
using Homeward.Server;
using Homeward.Tests.Support;
using Microsoft.Extensions.Logging;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>Two game windows in one room of a server in the test's process play a few turns and show the same board.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class OnlineWindowTests
{
    private static readonly Vector2[] board = [.. Enumerable.Range(0, 60).SelectMany(i => Enumerable.Range(0, 60).Select(j => new Vector2(316 + i * 11, 36 + j * 11)))];

    private static int Differences(Screenshot a, Screenshot b) =>
        board.Count(p => a.At(p) is var x && b.At(p) is var y && Math.Abs(x.R - y.R) + Math.Abs(x.G - y.G) + Math.Abs(x.B - y.B) > 60);

    [SkippableFact]
    public async Task Two_windows_in_one_room_play_turns_and_show_the_same_board()
    {
        // A display each (a private Xvfb, whatever DISPLAY says), so neither window hides the other.
        using var firstDisplay = OpenDisplay("-dpi", "96");
        using var secondDisplay = OpenDisplay("-dpi", "96");
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.ComputerPause = TimeSpan.FromMilliseconds(50);
            o.CallsPerSecond = 100;
        }, logging => logging.ClearProviders());

        // The test hosts the room and plays RED itself; the windows take the other two seats.
        await using var red = new OnlineClient(server.Address);
        await red.ConnectAsync();
        var made = await red.CreateRoomAsync("Test");
        Assert.True(made.Ok, made.Message);
        Assert.True((await red.ConfigureAsync(3, ["person", "person", "person", "person"])).Ok);
        string[] join(string name) => ["--no-ads", "--join", server.Address.ToString(), made.Code, name];
        var opening = new[]
        {
            Task.Run(() => GameWindow.Start(firstDisplay, join("Ada"))),
            Task.Run(() => GameWindow.Start(secondDisplay, join("Grace"))),
        };
        try
        {
            await Until(() => red.Room?.Seats.Count(s => s.Taken) == 3, 30, "both windows took a seat");
            Assert.True((await red.StartAsync()).Ok);
            var windows = await Task.WhenAll(opening);
            var byColour = red.Room!.Seats.Where(s => s.Name is "Ada" or "Grace")
                .ToDictionary(s => s.Colour, s => windows[s.Name == "Ada" ? 0 : 1]);

            await PlayAsync(red, byColour, events: 12);
            // Let the last movement end and both windows draw it.
            Thread.Sleep(3500);
            var a = windows[0].Capture();
            var b = windows[1].Capture();
            var differing = Differences(a, b);
            if (differing > board.Length / 100)
            {
                windows[0].SavePng(Path.Combine(Path.GetTempPath(), "homeward-online-first.png"));
                windows[1].SavePng(Path.Combine(Path.GetTempPath(), "homeward-online-second.png"));
            }
            Assert.True(differing <= board.Length / 100,
                $"{differing} of {board.Length} board points differ between the windows:\n{windows[0].Output}\n---\n{windows[1].Output}");
        }
        finally
        {
            foreach (var w in opening)
                if (w.IsCompletedSuccessfully) w.Result.Dispose();
        }
    }

    /// <summary>
    /// Presses in the window whose turn it is (the space bar, then the token keys), and plays RED
    /// from here, until <paramref name="events"/> events are in and a window's roll is next.
    /// </summary>
    private static async Task PlayAsync(OnlineClient red, Dictionary<string, GameWindow> windows, int events)
    {
        var until = DateTime.UtcNow.AddSeconds(45);
        while (true)
        {
            Assert.True(DateTime.UtcNow < until, $"only {red.LastSeq} events in time");
            var room = (await red.CatchUpAsync()).Room!;
            if (room.Turn == "RED")
            {
                if (room.Dice == 0) await red.RollAsync();
                else
                    for (var t = 0; t < 4 && !(await red.ChooseAsync(t)).Ok; t++) { }
                continue;
            }
            if (room.Turn is not { } turn || !windows.TryGetValue(turn, out var window)) return;
            if (red.LastSeq >= events && room.Dice == 0)
            {
                // Still, with nothing on its way: the boards can be compared.
                await Task.Delay(600);
                if ((await red.CatchUpAsync()).Room!.Seq == room.Seq) return;
                continue;
            }
            if (room.Dice == 0) window.Key("space");
            else
                for (var k = 1; k <= 4 && (await red.CatchUpAsync()).Room!.Seq == room.Seq; k++) window.Key(k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await Task.Delay(250);
        }
    }

    private static async Task Until(Func<bool> condition, double seconds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, $"timed out waiting until {what}");
            await Task.Delay(50);
        }
    }
}
