/*
 * Loads a scene in a headless host, then compares the six static source fields of
 * SoundManagerScript with the components on that scene's SoundManager object, by order, clip name
 * and settings. The fields are class-wide, so Sources must be called after the load to see what
 * that scene published.
 */
using Homeward.Engine.Audio;
using Homeward.Sound;
using Homeward.Tests.Support;

namespace Homeward.Tests.Sound;

[Collection(GameCollection.Name)]
public sealed class SoundManagerTests
{
    private static SoundSource?[] Sources() =>
    [
        SoundManagerScript.buttonAudioSource, SoundManagerScript.dismissalAudioSource, SoundManagerScript.diceAudioSource,
        SoundManagerScript.winAudioSource, SoundManagerScript.safeHouseAudioSource, SoundManagerScript.playerAudioSource,
    ];

    [Theory]
    [InlineData("Main Menu")]
    [InlineData("Gameplay")]
    public void Each_scene_that_sounds_publishes_six_silent_sources_of_its_own(string scene)
    {
        Homeward.Menus.MainMenuScript.howManyPlayers = 4;
        using var host = new Homeward.Engine.Hosting.HeadlessHost(HomewardGame.Definition);
        host.Load(scene);
        host.Advance(1);
        var manager = host.Find("SoundManager")!;
        var sources = Sources();
        Assert.Equal(sources, manager.Components.OfType<SoundSource>());   // six, in order, on its own object
        Assert.Equal(["button", "dismissal", "dice", "win", "safe-house", "player"], sources.Select(s => s!.Clip!.Name));
        Assert.All(sources, s => Assert.Equal((false, false, 1f), (s!.PlayOnAwake, s.Loop, s.Volume)));
        Assert.Empty(host.Sounds);   // nothing sounds when a scene loads

        // Two plays in a row must be logged as two sounds: a second play of the same source is
        // neither dropped nor merged with the first.
        SoundManagerScript.diceAudioSource!.Play();
        SoundManagerScript.diceAudioSource.Play();
        Assert.Equal(["dice", "dice"], host.Sounds);
    }
}
