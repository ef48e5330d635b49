using Homeward.Records;
using Homeward.Tests.Records;
using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>A match file given on the command line or dropped on the window is watched in the real game; a damaged one is refused with one line and the menu stays.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class MatchFileWindowTests
{
    [SkippableFact]
    public void A_match_file_on_the_command_line_is_watched_and_a_damaged_one_refused()
    {
        using var display = OpenDisplay();
        var folder = Directory.CreateTempSubdirectory("homeward-match-file-").FullName;
        try
        {
            var good = Path.Combine(folder, "exported.match");
            var bytes = RecordFile.Encode(HistoryTests.Played(2, 8, names: ["Ada", "Bo", "", ""]));
            File.WriteAllBytes(good, bytes);
            using (var game = GameWindow.Start(display, "--no-ads", good))
            {
                game.WaitFor(Homeward.Desktop.DesktopHost.SceneLine("Gameplay"), 30);
                Assert.DoesNotContain("cannot be watched", game.Output, StringComparison.Ordinal);
            }

            var damaged = Path.Combine(folder, "damaged.match");
            bytes[bytes.Length / 2] ^= 0x20;
            File.WriteAllBytes(damaged, bytes);
            using var refused = GameWindow.Start(display, "--no-ads", damaged);
            refused.WaitForMenu();
            Thread.Sleep(1000);
            Assert.Single(refused.Output.Split('\n'), l => l.Contains($"'{damaged}' cannot be watched: line", StringComparison.Ordinal));
            Assert.DoesNotContain(Homeward.Desktop.DesktopHost.SceneLine("Gameplay"), refused.Output, StringComparison.Ordinal);
            Assert.True(File.Exists(damaged));

            // Dropped on the resting menu: the damaged one again, then the good one, which is watched.
            Thread.Sleep(1000);
            var drop = refused.DropFile(damaged);
            Assert.True(drop.ExitCode == 0, drop.Output);
            Thread.Sleep(1000);
            Assert.Equal(2, refused.Output.Split('\n').Count(l => l.Contains($"'{damaged}' cannot be watched: line", StringComparison.Ordinal)));
            drop = refused.DropFile(good);
            Assert.True(drop.ExitCode == 0, drop.Output);
            refused.WaitFor(Homeward.Desktop.DesktopHost.SceneLine("Gameplay"), 10);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
