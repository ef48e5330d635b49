using System.Numerics;
using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>On a machine where a link cannot be opened, a link's click is answered on screen.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class LinkNoticeWindowTests
{
    /// <summary>Without xdg-open at all, or with one that finds no browser and says so by its exit code, as it does.</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_no_browser_takes_it_More_games_shows_the_notice_with_the_address(bool handlerGivesUp)
    {
        using var display = OpenDisplay();
        var more = Where("Main Menu", "MoreGames");
        var well = Where("Main Menu", "LinkNotice Well");
        var ok = Where("Main Menu", "LinkNoticeOk");
        // A PATH with nothing on it but the handler, if any: the game itself starts through the absolute path of dotnet.
        var empty = Directory.CreateTempSubdirectory("homeward-no-handlers-").FullName;
        if (handlerGivesUp && !OperatingSystem.IsWindows())
        {
            var opener = Path.Combine(empty, "xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\necho 'xdg-open: no method available for opening' >&2\nexit 3\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        try
        {
            using var game = GameWindow.Start(display, new Dictionary<string, string> { ["PATH"] = empty }, "--no-ads");
            game.WaitForMenu();
            // The well's light fill beside the address, and the OK button's gold (a primary button) beside its caption.
            bool NoticeUp(Screenshot s) => s.At(well + new Vector2(-280, -14)) is { R: > 215, G: > 205, B: > 190 }
                && s.At(ok + new Vector2(-80, 0)) is { R: > 220, G: > 170, B: < 90 };
            Assert.False(NoticeUp(game.Capture()));
            game.Click(more);
            Assert.True(game.WaitUntil(NoticeUp, 5), "no notice:\n" + game.Output);

            // The address is written across the well: dark ink on the light well, left and right of its middle.
            var shot = game.Capture();
            var inked = Enumerable.Range(-300, 600).Count(dx => shot.At(well + new Vector2(dx, 0)) is { R: < 110, G: < 110, B: < 120 });
            Assert.True(inked > 40, $"the well holds no address ({inked} dark pixels)");
            Assert.Contains("Link not opened", game.Output, StringComparison.Ordinal);
            Assert.Contains("developer?id=Homeward+Games", game.Output, StringComparison.Ordinal);
            if (handlerGivesUp) Assert.Contains("exited with 3: xdg-open: no method available", game.Output, StringComparison.Ordinal);
            game.SavePng(Path.Combine(Path.GetTempPath(), "homeward-link-notice.png"));

            game.Key("Return");
            Assert.True(game.WaitUntil(s => !NoticeUp(s), 5), "Enter did not close the notice");
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
