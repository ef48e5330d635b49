namespace Homeward.Engine.Services;

/// <summary>
/// The advertising service as the game sees it: one request, "show an interstitial if one has
/// loaded", which returns at once and reports nothing back.
/// </summary>
public interface IAdvertising
{
    void ShowInterstitialIfLoaded();

    /// <summary>How many times the game asked.</summary>
    int Requests { get; }

    /// <summary>How many interstitials were actually shown.</summary>
    int Shown { get; }
}

/// <summary>Counts requests and never has anything to show.</summary>
public sealed class NoAdvertising : IAdvertising
{
    public int Requests { get; private set; }
    public int Shown => 0;
    public void ShowInterstitialIfLoaded() => Requests++;
}
