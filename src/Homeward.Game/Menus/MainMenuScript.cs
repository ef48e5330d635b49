using Homeward.Engine.Scripting;
using Homeward.Sound;

namespace Homeward.Menus;

/// <summary>The player-count menu: records how many play and opens the match, or quits.</summary>
public sealed class MainMenuScript : Behaviour
{
    /// <summary>Players of the match to be started: 2, 3 or 4 once a count is chosen, 0 before. Outlives scene loads.</summary>
    public static int howManyPlayers;

    public const string MatchScene = "Gameplay";

    public void two_player() => Begin(2);

    public void three_player() => Begin(3);

    public void four_player() => Begin(4);

    public void quit()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        Runtime.Application.Quit();
    }

    private void Begin(int players)
    {
        // A match kept from before is not let go without asking.
        if (Owner.Scene?.FindComponent<Homeward.Records.ContinueMenu>() is { } kept && kept.AsksBeforeReplacing(players))
        {
            SoundManagerScript.buttonAudioSource?.Play();
            return;
        }
        StartMatch(players);
    }

    /// <summary>Starts a match of <paramref name="players"/> at once.</summary>
    public void StartMatch(int players)
    {
        SoundManagerScript.buttonAudioSource?.Play();
        howManyPlayers = players;
        // The seats panel opens on the count last played.
        Runtime.Settings.SetInt(SeatsMenu.SeatsForKey, players);
        Runtime.LoadScene(MatchScene);
    }
}
