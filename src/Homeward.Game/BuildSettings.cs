namespace Homeward;

/// <summary>The build's fixed addresses, in one place: the store the links point into and where feedback goes.</summary>
public static class BuildSettings
{
    /// <summary>The app store's web address (secure scheme and host); the store links append their paths.</summary>
    public const string StoreAddress = "https://play.google.com";

    /// <summary>Our name on the store, as its developer page spells it in the address (spaces as "+").</summary>
    public const string DeveloperId = "Homeward+Games";

    /// <summary>The mailbox that receives feedback mails.</summary>
    public const string FeedbackAddress = "feedback@homeward-game.org";

    /// <summary>The store page where the game with this identifier is rated.</summary>
    public static string RatingPage(string applicationIdentifier) => StoreAddress + "/store/apps/details?id=" + applicationIdentifier;

    /// <summary>The store page that lists all our games.</summary>
    public static string MoreGamesPage => StoreAddress + "/store/apps/developer?id=" + DeveloperId;
}
