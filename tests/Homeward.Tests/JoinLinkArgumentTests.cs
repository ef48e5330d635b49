namespace Homeward.Tests;

/// <summary>How an invite link reaches the game: alone as the first argument (a desktop's URL handler) or after <c>--join-link</c>.</summary>
public sealed class JoinLinkArgumentTests
{
    [Theory]
    [InlineData(new[] { "homeward://join/127.0.0.1:5280/ABC234" }, "homeward://join/127.0.0.1:5280/ABC234")]
    [InlineData(new[] { "HOMEWARD://join/x:1/ABC234", "--no-ads" }, "HOMEWARD://join/x:1/ABC234")]
    [InlineData(new[] { "--join-link", "https://play.example.org/join/ABC234" }, "https://play.example.org/join/ABC234")]
    // Malformed links are kept as given: the Online panel is where the player is told.
    [InlineData(new[] { "homeward:nonsense" }, "homeward:nonsense")]
    [InlineData(new[] { "--no-ads", "--join-link", "rubbish" }, "rubbish")]
    [InlineData(new[] { "--no-ads" }, null)]
    public void The_link_is_taken_as_given(string[] args, string? link)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Equal("", error);
        Assert.Equal(link, options!.JoinLink);
    }

    [Theory]
    [InlineData(new[] { "--no-ads", "homeward://join/127.0.0.1:5280/ABC234" }, "unknown option \"homeward://join/127.0.0.1:5280/ABC234\"")]
    [InlineData(new[] { "--join-link" }, "--join-link needs a value")]
    public void A_link_anywhere_else_or_missing_is_an_error(string[] args, string message)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(message, error);
    }
}
