/*
 * Feeds SystemLinkOpener a file path link, a script link and plain text, and expects Open to
 * return false and to log the refusal.
 */
using Homeward.Engine.Services;

namespace Homeward.Engine.Tests.Services;

public sealed class LinkOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a link")]
    public void Anything_but_a_web_or_mail_link_is_refused_and_said_so(string url)
    {
        var log = new RecordingLog();
        Assert.False(new SystemLinkOpener(log).Open(url));
        Assert.Contains(log.Lines, l => l.Contains("not a web or mail link", StringComparison.Ordinal));
    }
}
