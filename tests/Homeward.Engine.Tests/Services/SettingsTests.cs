/*
 * Covers the everyday contract of JsonSettingsStore and the draws of RandomService. The settings
 * tests write through one store, or write the file by hand, and read through a new store on the
 * same path, which plays the part of a restart. The random tests compare sources made from equal
 * seeds and feed scripted draws through the service that made them.
 */
using Homeward.Engine.Services;

namespace Homeward.Engine.Tests.Services;

public sealed class SettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("homeward-settings-").FullName;
    private readonly RecordingLog log = new();

    /// <summary>
    /// Hides System.IO.File inside this class, hence the full name elsewhere. The folder "sub" is
    /// not created up front, so a first save must create it.
    /// </summary>
    private string File => Path.Combine(folder, "sub", "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_a_missing_key_reads_as_the_fallback()
    {
        var store = new JsonSettingsStore(File, log);
        Assert.Equal(0, store.GetInt("CurrentCash"));
        store.SetInt("CurrentCash", 100);
        store.SetString("window", "960x540");

        var again = new JsonSettingsStore(File, log);
        Assert.Equal(100, again.GetInt("CurrentCash"));
        Assert.Equal("960x540", again.GetString("window"));
        Assert.Equal(7, again.GetInt("Missing", 7));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("{ \"CurrentCash\": 1")]   // cut short
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1, 2, 3]")]               // JSON, but not settings
    public void A_corrupt_file_is_kept_aside_reported_once_and_read_as_empty(string content)
    {
        // Here the test writes the file before any store exists, so it has to make the folder
        // itself.
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, content);

        var store = new JsonSettingsStore(File, log);
        Assert.Equal(0, store.GetInt("CurrentCash"));
        Assert.Single(log.Lines);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(File)!, "settings.json.corrupt-*"));
        Assert.Equal(content, System.IO.File.ReadAllText(aside));

        // With the bad file moved aside, the path is free and saving works again.
        store.SetInt("CurrentCash", 5);
        Assert.Equal(5, new JsonSettingsStore(File, log).GetInt("CurrentCash"));
    }

    /// <summary>
    /// The file is valid JSON in each case and only the value is unfit: text, 1e12 beyond the int
    /// limit of 2,147,483,647, a fraction, and null.
    /// </summary>
    [Theory]
    [InlineData("\"lots\"")]
    [InlineData("1e12")]
    [InlineData("2.5")]
    [InlineData("null")]
    public void A_value_of_the_wrong_kind_reads_as_the_fallback(string value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, $$"""{ "CurrentCash": {{value}} }""");
        // A fallback of -1 differs from GetInt's default of 0, so the result shows that the
        // caller's own fallback was used.
        Assert.Equal(-1, new JsonSettingsStore(File, log).GetInt("CurrentCash", -1));
    }

    [Fact]
    public void The_default_place_is_the_users_configuration_folder()
    {
        var path = JsonSettingsStore.DefaultPath();
        Assert.EndsWith(Path.Combine("homeward", "settings.json"), path);
        Assert.True(Path.IsPathRooted(path));
    }
}

public sealed class RandomServiceTests
{
    [Fact]
    public void Draws_stay_in_the_half_open_range_and_a_seed_repeats_them()
    {
        var a = new RandomService(5).Create();
        var b = new RandomService(5).Create();
        // ToArray draws once and keeps the numbers. Left lazy, each later use would draw 600 new
        // ones.
        var draws = Enumerable.Range(0, 600).Select(_ => a.Range(1, 7)).ToArray();
        Assert.Equal(draws, Enumerable.Range(0, 600).Select(_ => b.Range(1, 7)));
        // The upper bound is excluded: Range(1, 7) gives 1 to 6. With the seed fixed, the outcome
        // is the same on each run.
        Assert.Equal([1, 2, 3, 4, 5, 6], draws.Distinct().Order());
    }

    [Fact]
    public void Scripted_draws_come_first_from_whichever_source_draws_next()
    {
        var service = new RandomService(1);
        var one = service.Create();
        var two = service.Create();
        service.Script(6, 6, 3);
        // The queue belongs to the service, not to a source: two takes the first 6, one the
        // second, and two the 3.
        Assert.Equal([6, 6, 3], new[] { two.Range(1, 7), one.Range(1, 7), two.Range(1, 7) });
        // A scripted 9 lies outside 1 to 6 and throws when drawn, so a wrong script is not
        // silently clamped.
        Assert.Throws<InvalidOperationException>(() => { service.Script(9); one.Range(1, 7); });
    }
}
