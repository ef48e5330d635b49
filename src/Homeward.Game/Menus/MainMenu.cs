using System.Text;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;

namespace Homeward.Menus;

/// <summary>
/// The main menu: switches its panels, opens the store and feedback links and quits after
/// a confirmation. Every panel and link button calls <see cref="OnButton"/> with its own name.
/// A link that cannot be opened is shown on a notice instead. No action here plays a sound.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public const string CashKey = "CurrentCash";

    public SceneObject mainMenu = null!;
    public SceneObject exitScreen = null!;
    public SceneObject characterScreen = null!;

    /// <summary>The settings panel beside the main panel; it gives way to the player count.</summary>
    public SceneObject? settingsPanel;

    /// <summary>The Online panel: it takes the main panel's place, as the player count does.</summary>
    public SceneObject? onlineScreen;

    /// <summary>"New to Homeward?": offers the lesson on the menu until the menu has shown it once.</summary>
    public SceneObject? lessonNote;

    protected override void Start()
    {
        if (lessonNote == null) return;
        var offered = Runtime.Settings.GetInt(Match.LessonStart.OfferedKey) != 0;
        lessonNote.SetActive(!offered);
        if (!offered) Runtime.Settings.SetInt(Match.LessonStart.OfferedKey, 1);
    }

    /// <summary>The action of the menu button of that name, compared whole and case-sensitively; any other name does nothing.</summary>
    public void OnButton(string name)
    {
        switch (name)
        {
            case "Play":
                characterScreen.SetActive(true);
                mainMenu.SetActive(false);
                settingsPanel?.SetActive(false);
                Runtime.Ads.ShowInterstitialIfLoaded();
                break;
            case "HowToPlay":
                // The lesson is a match of two on the match scene: red learns, green is the lesson's.
                Match.LessonStart.Of(Runtime).Pending = true;
                MainMenuScript.howManyPlayers = 2;
                Runtime.LoadScene(MainMenuScript.MatchScene);
                break;
            case "Online":
                onlineScreen?.SetActive(true);
                mainMenu.SetActive(false);
                settingsPanel?.SetActive(false);
                break;
            case "Exit":
                exitScreen.SetActive(true);
                Runtime.Ads.ShowInterstitialIfLoaded();
                break;
            case "Yes":
                Runtime.Application.Quit();
                break;
            case "No":
                exitScreen.SetActive(false);
                break;
            case "LevelBack":
                characterScreen.SetActive(false);
                mainMenu.SetActive(true);
                break;
            case "RateUs":
                Open(BuildSettings.RatingPage(Runtime.Device.ApplicationIdentifier));
                break;
            case "MoreGames":
                Open(BuildSettings.MoreGamesPage);
                break;
        }
    }

    /// <summary>Opens a feedback mail with the device model and operating system filled in.</summary>
    public void EmailUs()
    {
        var subject = MyEscapeURL("FEEDBACK/SUGGESTION");
        var body = MyEscapeURL("Please Enter your message here\n\n\n\n________\n\nPlease Do Not Modify This\n\nModel: "
            + Runtime.Device.DeviceModel + "\n\nOS: " + Runtime.Device.OperatingSystem + "\n\n________");
        Open("mailto:" + BuildSettings.FeedbackAddress + "?subject=" + subject + "&body=" + body);
    }

    private void Open(string url) => LinkNotice.Open(Owner.Scene!, url);

    public void RewardVideoFunction() { }

    /// <summary>Adds 100 to the stored cash. Nothing grants it yet.</summary>
    // Added in a long and held at the int's end: a file that says int.MaxValue must not wrap to a debt.
    private void RewardCoins() => Runtime.Settings.SetInt(CashKey, (int)Math.Min((long)Runtime.Settings.GetInt(CashKey) + 100, int.MaxValue));

    private const string Escaped = "@&;:<>=?'/\\!#%+$,{}|^[]\"`";

    /// <summary>
    /// Escapes a text for a mail link, byte by byte of its UTF-8 form: a space becomes %20,
    /// control bytes, bytes above 0x7E and the listed punctuation become %xx in lower case,
    /// everything else stays as it is.
    /// </summary>
    private static string MyEscapeURL(string url)
    {
        if (url.Length == 0) return url;
        var bytes = Encoding.UTF8.GetBytes(url);
        var escaped = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b == 0x20) escaped.Append('+');
            else if (b < 0x20 || b > 0x7E || Escaped.IndexOf((char)b) >= 0) escaped.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else escaped.Append((char)b);
        }
        // Every "+" of the input is %2b by now, so only the spaces turn into %20.
        return escaped.ToString().Replace("+", "%20", StringComparison.Ordinal);
    }
}
