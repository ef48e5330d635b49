namespace Homeward;

/// <summary>The build's fixed addresses, in one place: the store the links point into and where feedback goes.</summary>
public static class BuildSettings
{
    /// <summary>The app store's web address (secure scheme and host); the store links append their paths.</summary>
    public const string StoreAddress = "https://play.google.com";

    /// <summary>The mailbox that receives feedback mails.</summary>
    public const string FeedbackAddress = "feedback@homeward-game.org";
}
