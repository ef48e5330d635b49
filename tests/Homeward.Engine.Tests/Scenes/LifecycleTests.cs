/*
 * Follows scripts and scenes through their life in a headless host: when a script starts, when a
 * requested scene change happens, and where a script's exception goes. The scenes are small JSON
 * texts whose Probe scripts count their starts and offer operations for buttons to call. Tests
 * load a scene, press a button or step frames, then look objects up again by name, since a load
 * replaces them.
 */
using Homeward.Engine.Tests.Support;

namespace Homeward.Engine.Tests.Scenes;

public sealed class LifecycleTests
{
    /// <summary>
    /// Scene One holds the three cases for starting: an active object, one that is inactive itself,
    /// and an active child under an inactive parent. The button on "shown" calls its own Probe to
    /// ask for scene Two.
    /// </summary>
    private static TestGame TwoScenes() => new(
        ("One", TestGame.Scene("One",
            """{ "name": "shown", "scripts": [ { "type": "Probe" } ], "button": { "onClick": [ { "object": "shown", "call": "GoTo", "arg": "Two" } ] } }""",
            """{ "name": "hidden", "active": false, "scripts": [ { "type": "Probe" } ] }""",
            """{ "name": "parent", "active": false, "children": [ { "name": "inner", "scripts": [ { "type": "Probe" } ] } ] }""")),
        ("Two", TestGame.Scene("Two", """{ "name": "other", "scripts": [ { "type": "Probe" } ] }""")));

    [Fact]
    public void Start_runs_once_and_only_when_shown_in_the_hierarchy()
    {
        using var game = TwoScenes();
        using var host = game.Host();
        host.Load("One");
        // Half a second of time passes, so a start repeated on later frames would show as a count
        // above 1.
        host.Advance(0.5);
        Assert.Equal(1, host.Find("shown")!.GetComponent<Probe>()!.Starts);
        Assert.Equal(0, host.Find("hidden")!.GetComponent<Probe>()!.Starts);
        var inner = host.Find("inner")!;
        Assert.True(inner.ActiveSelf);
        Assert.False(inner.ActiveInHierarchy);
        Assert.Equal(0, inner.GetComponent<Probe>()!.Starts);

        host.Find("parent")!.SetActive(true);
        host.Step();
        Assert.Equal(1, inner.GetComponent<Probe>()!.Starts);
    }

    [Fact]
    public void A_load_asked_for_in_a_frame_takes_effect_at_its_end_and_replaces_every_object()
    {
        using var game = TwoScenes();
        using var host = game.Host();
        host.Load("One");
        var before = host.Find("shown");
        Assert.True(host.Press("shown"));
        Assert.Equal("Two", host.SceneName);
        Assert.Null(host.Find("shown"));
        Assert.Equal(0, host.Find("other")!.GetComponent<Probe>()!.Starts);   // starts with the next frame
        host.Step();
        Assert.Equal(1, host.Find("other")!.GetComponent<Probe>()!.Starts);
        // Index 0 is the first scene of the list, One. Its objects are built anew, so a reference
        // kept from the earlier load, like "before", does not belong to the new scene.
        host.Load(0);
        Assert.NotSame(before, host.Find("shown"));
    }

    [Fact]
    public void A_script_error_reaches_the_test_host_but_is_only_logged_when_asked_to_carry_on()
    {
        using var game = new TestGame(("S", TestGame.Scene("S",
            """{ "name": "a", "scripts": [ { "type": "Probe" } ], "button": { "onClick": [ { "object": "a", "call": "Boom" } ] } }""")));
        using var host = game.Host();
        host.Load("S");
        Assert.Throws<InvalidOperationException>(() => host.Press("a"));
        // Until here the exception came straight out of Press. With the flag off, Press returns
        // and the log line must carry the exception's type, its message and the place it came
        // from.
        host.Runtime.RethrowScriptErrors = false;
        host.Press("a");
        Assert.Contains(host.Log, l => l.Contains("InvalidOperationException: boom") && l.Contains("button press"));
    }
}
