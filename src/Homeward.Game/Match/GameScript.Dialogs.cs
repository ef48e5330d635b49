using System.Collections;
using Homeward.Engine.Timing;
using Homeward.Sound;

namespace Homeward.Match;

// How a match is left: the game-completed screen and the leave dialog.
public sealed partial class GameScript
{
    /// <summary>Shows the game-completed screen 1.5 s after the settlement that ended the match.</summary>
    public IEnumerator GameCompletedRoutine()
    {
        yield return new WaitForSeconds(CompletedDelay);
        gameCompletedScreen.SetActive(true);
    }

    /// <summary>Another match, with the same players.</summary>
    public void yesGameCompleted() => SoundThenLoad(MatchScene);

    public void noGameCompleted() => SoundThenLoad(MenuScene);

    /// <summary>Leave confirmed.</summary>
    public void yesMethod() => SoundThenLoad(MenuScene);

    private void SoundThenLoad(string scene)
    {
        SoundManagerScript.buttonAudioSource?.Play();
        Runtime.LoadScene(scene);
    }

    /// <summary>Leave cancelled: only the confirmation goes; the match stays exactly as it was.</summary>
    public void noMethod()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        confirmScreen.SetActive(false);
    }

    /// <summary>Leaves at once, silently, and asks for an interstitial on the way out.</summary>
    public void ExitMethod()
    {
        Runtime.LoadScene(MenuScene);
        Runtime.Ads.ShowInterstitialIfLoaded();
    }
}
