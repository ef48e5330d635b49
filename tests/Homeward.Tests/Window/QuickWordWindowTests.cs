/*
 * Runs an online room between a bare client, which creates it, and a real game window, which joins
 * by address and code, through a server started in the test. The client starts the match only once
 * it sees a second seat taken, and only then is the window's start awaited. Words then go both
 * ways: the window's is checked in a queue, the client's is kept in a picture.
 */
using System.Collections.Concurrent;
using Homeward.Online;
using Homeward.Server;
using Homeward.Tests.Support;
using Microsoft.Extensions.Logging;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>A real window's F1 says a quick word to its room, and a word the room hears shows on its board.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class QuickWordWindowTests
{
    [SkippableFact]
    public async Task F1_in_a_window_says_good_luck_to_the_room_and_a_word_from_the_room_shows_there()
    {
        using var adaDisplay = OpenDisplay("-dpi", "96");
        // Port 0 has the system pick a free one; polling for Ada's seat makes up to 20 calls a
        // second, within this limit.
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o => o.CallsPerSecond = 100, logging => logging.ClearProviders());
        var address = server.Address.GetLeftPart(UriPartial.Authority);

        await using var me = new OnlineClient(server.Address);
        await me.ConnectAsync();
        var heard = new ConcurrentQueue<WordSaid>();
        me.WordHeard += heard.Enqueue;
        var made = await me.CreateRoomAsync("Test");
        Assert.True((await me.ConfigureAsync(2, ["person", "person", "person", "person"])).Ok);
        // The window shows its first frame once the match has started.
        var opening = Task.Run(() => GameWindow.Start(adaDisplay, "--no-ads", "--join", address, made.Code, "Ada"));
        try
        {
            await Until(() => me.CatchUpAsync().GetAwaiter().GetResult().Room?.Seats.Count(s => s.Taken) == 2, 30, "Ada sat down");
            Assert.True((await me.StartAsync()).Ok);
            var ada = await opening;
            Thread.Sleep(1500);                                   // the match scene up

            ada.Key("F1");
            await Until(() => heard.Any(w => w is { Colour: "GREEN", Word: "good-luck" }), 10, "the room heard Ada's word");
            Assert.True((await me.SayAsync("well-played")).Ok);
            Thread.Sleep(600);
            // Kept for a look: the words beside both panels' names.
            ada.SavePng(Path.Combine(Path.GetTempPath(), "homeward-quick-word.png"));
        }
        finally
        {
            // Reading Result of a start that failed would throw here and hide the test's own
            // failure; one still running would block.
            if (opening.IsCompletedSuccessfully) opening.Result.Dispose();
        }
    }

    /// <summary>
    /// The condition is tested before the deadline, so it runs at least once, and a slow call
    /// inside it isn't cut short.
    /// </summary>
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
