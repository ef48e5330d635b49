using Homeward.Online;

namespace Homeward.Tests.Online;

public sealed class InviteLinkTests
{
    /// <summary>
    /// Rows give the text read, then the server, code and text expected back. Case is forgiven on
    /// reading but not kept: HOMEWARD and abc234 come back as homeward and ABC234. Ports 1 and
    /// 65535 are the ends of the accepted range; 0 and 65536 are among the refused rows below.
    /// </summary>
    [Theory]
    [InlineData("homeward://join/127.0.0.1:5280/ABC234", "http://127.0.0.1:5280/", "ABC234", "homeward://join/127.0.0.1:5280/ABC234")]
    [InlineData("homeward://join/play.example.org:5280/abc234", "http://play.example.org:5280/", "ABC234", "homeward://join/play.example.org:5280/ABC234")]
    [InlineData("HOMEWARD://join/localhost:1/ZZZZZZ", "http://localhost:1/", "ZZZZZZ", "homeward://join/localhost:1/ZZZZZZ")]
    [InlineData("homeward://join/[::1]:65535/ABC234", "http://[::1]:65535/", "ABC234", "homeward://join/[::1]:65535/ABC234")]
    [InlineData("homeward://join/[2001:db8::7]:5280/ABC234", "http://[2001:db8::7]:5280/", "ABC234", "homeward://join/[2001:db8::7]:5280/ABC234")]
    [InlineData("https://play.example.org/join/ABC234", "https://play.example.org/", "ABC234", "https://play.example.org/join/ABC234")]
    [InlineData("https://play.example.org:8443/join/ABC234", "https://play.example.org:8443/", "ABC234", "https://play.example.org:8443/join/ABC234")]
    [InlineData("https://[2001:db8::7]/join/ABC234", "https://[2001:db8::7]/", "ABC234", "https://[2001:db8::7]/join/ABC234")]
    public void A_link_in_either_form_names_its_server_and_room_and_is_written_back_the_same(string text, string server, string code, string written)
    {
        var link = InviteLink.Parse(text);
        Assert.NotNull(link);
        Assert.Equal((server, code, written), (link.Server.ToString(), link.Code, link.ToString()));
        // Reading the written text again must give an equal link, which relies on links comparing
        // by value. For the abc234 row this second pass reads ABC234, so it also shows that the
        // written form is stable.
        Assert.Equal(link, InviteLink.Parse(link.ToString()));
    }

    /// <summary>
    /// Nearly every row spoils one detail of a good link, so a failing row points at the rule that
    /// loosened. The ports 05280 and +5280 matter because ordinary integer parsing would accept
    /// both, and the last row shows that surrounding space is not trimmed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("homeward://join/127.0.0.1/ABC234")]           // the homeward form needs its port
    [InlineData("homeward://join/127.0.0.1:0/ABC234")]
    [InlineData("homeward://join/127.0.0.1:65536/ABC234")]
    [InlineData("homeward://join/127.0.0.1:05280/ABC234")]
    [InlineData("homeward://join/127.0.0.1:+5280/ABC234")]
    [InlineData("homeward://join/127.0.0.1:52a0/ABC234")]
    [InlineData("homeward://join/127.0.0.1:/ABC234")]
    [InlineData("homeward://join/:5280/ABC234")]
    [InlineData("homeward://join/127.0.0.1:5280/ABC23")]       // a code is six characters
    [InlineData("homeward://join/127.0.0.1:5280/ABC2345")]
    [InlineData("homeward://join/127.0.0.1:5280/ABC0I1")]      // 0, I and 1 are not in the alphabet
    [InlineData("homeward://join/127.0.0.1:5280/ABC234/")]
    [InlineData("homeward://join/127.0.0.1:5280/ABC234?x=1")]
    [InlineData("homeward://join/127.0.0.1:5280/")]
    [InlineData("homeward://join/127.0.0.1:5280")]
    [InlineData("homeward://watch/127.0.0.1:5280/ABC234")]
    [InlineData("homeward:join/127.0.0.1:5280/ABC234")]
    [InlineData("homeward://join/user@127.0.0.1:5280/ABC234")]
    [InlineData("homeward://join/a/b:5280/ABC234")]
    [InlineData("homeward://join/ex ample.org:5280/ABC234")]
    [InlineData("homeward://join/-bad.org:5280/ABC234")]
    [InlineData("homeward://join/999.0.0.1:5280/ABC234")]
    [InlineData("homeward://join/::1:5280/ABC234")]            // IPv6 goes in brackets
    [InlineData("homeward://join/[::1]/ABC234")]
    [InlineData("homeward://join/[::1:5280/ABC234")]
    [InlineData("homeward://join/[127.0.0.1]:5280/ABC234")]
    [InlineData("homeward://join/[fe80::1%25eth0]:5280/ABC234")]
    [InlineData("http://127.0.0.1:5280/join/ABC234")]           // plain http has no link form
    [InlineData("https://play.example.org/ABC234")]
    [InlineData("https://play.example.org/join/ABC234#top")]
    [InlineData("https://play.example.org/x/join/ABC234")]
    [InlineData("https://play.example.org:0/join/ABC234")]
    [InlineData(" homeward://join/127.0.0.1:5280/ABC234")]
    public void Anything_else_is_not_a_link(string? text) => Assert.Null(InviteLink.Parse(text));

    [Theory]
    [InlineData("http://127.0.0.1:5280", "abc234", "homeward://join/127.0.0.1:5280/ABC234")]
    [InlineData("http://[::1]:41000/rooms", "ABC234", "homeward://join/[::1]:41000/ABC234")]
    [InlineData("http://play.example.org", "ABC234", "homeward://join/play.example.org:80/ABC234")]
    [InlineData("https://play.example.org", "ABC234", "https://play.example.org/join/ABC234")]
    [InlineData("https://play.example.org:8443/", "ABC234", "https://play.example.org:8443/join/ABC234")]
    public void A_room_s_link_uses_the_address_its_client_connected_to(string server, string code, string link) =>
        Assert.Equal(link, InviteLink.For(new Uri(server), code)?.ToString());

    /// <summary>
    /// The first row pairs a good server with a short code, the second a good code with an ftp
    /// server, so each refusal is tested on its own.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5280", "ABC")]
    [InlineData("ftp://127.0.0.1:5280", "ABC234")]
    public void No_link_is_made_for_a_server_or_code_a_link_cannot_carry(string server, string code) =>
        Assert.Null(InviteLink.For(new Uri(server), code));
}
