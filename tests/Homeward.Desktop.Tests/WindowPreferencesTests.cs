/*
 * Checks that a window placement survives a write and a read through an in-memory settings store,
 * and that stored text which cannot be a usable placement reads as null.
 */
using Homeward.Desktop;
using Homeward.Engine.Services;

namespace Homeward.Desktop.Tests;

public sealed class WindowPreferencesTests
{
    [Fact]
    public void The_window_comes_back_where_and_as_it_was()
    {
        var settings = new MemorySettingsStore();
        Assert.Null(WindowPreferences.Read(settings));
        // A negative y is a legal position, so reading must not reject it.
        WindowPreferences.Write(settings, new WindowPlacement(40, -20, 960, 540, true));
        Assert.Equal(new WindowPlacement(40, -20, 960, 540, true), WindowPreferences.Read(settings));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("1,2,3")]
    [InlineData("0,0,10,10")]            // too small to use
    [InlineData("0,0,99999,720")]
    [InlineData("0,0,1280,x")]
    [InlineData("-2147483648,0,1280,720")]  // no absolute value in an int
    [InlineData("0,-2147483648,1280,720")]
    [InlineData("2147483647,2147483647,2147483647,2147483647")]
    [InlineData("-2147483648,-2147483648,-2147483648,-2147483648")]
    [InlineData("99999999999,0,1280,720")]
    public void A_remembered_place_that_makes_no_sense_is_ignored(string value)
    {
        var settings = new MemorySettingsStore();
        // Puts the raw text under the key, past WindowPreferences.Write, as a damaged or
        // hand-edited settings file would supply it.
        settings.SetString(WindowPreferences.Key, value);
        Assert.Null(WindowPreferences.Read(settings));
    }
}
