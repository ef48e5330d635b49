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

    /// <summary>Called at the start of every frame, before anything else runs.</summary>
    void Frame(Hosting.Runtime runtime) { }

    /// <summary>Called when a scene load has taken effect.</summary>
    void SceneLoaded(Hosting.Runtime runtime, Scenes.Scene scene) { }
}

/// <summary>Counts requests and never has anything to show.</summary>
public sealed class NoAdvertising : IAdvertising
{
    public int Requests { get; private set; }
    public int Shown => 0;
    public void ShowInterstitialIfLoaded() => Requests++;
}

/// <summary>
/// Our own interstitials: house cards (tips about the game) shown over the whole window with a
/// close control. The first card loads when the game starts and the next right after one is
/// shown, each taking <see cref="LoadSeconds"/> of the clock. A request with nothing loaded does
/// nothing. A card shown just before a scene change stays up in the new scene. The card lives in
/// the scene data as the object "Advert", with its text in "AdvertTitle" and "AdvertText"; the
/// card's own buttons hide it.
/// </summary>
public sealed class HouseAdvertising(IReadOnlyList<(string Title, string Text)> cards, bool enabled = true, double loadSeconds = 3) : IAdvertising
{
    public const string CardObject = "Advert";
    public const string TitleObject = "AdvertTitle";
    public const string TextObject = "AdvertText";

    private double? readyAt;
    private int next;

    public double LoadSeconds { get; } = loadSeconds;

    public bool Enabled { get; set; } = enabled && cards.Count > 0;

    public int Requests { get; private set; }

    public int Shown { get; private set; }

    /// <summary>Whether a card has finished loading and waits to be shown.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Whether a card is on screen.</summary>
    public bool Showing { get; private set; }

    public void ShowInterstitialIfLoaded()
    {
        Requests++;
        if (!Enabled || !Loaded || runtime?.Scene is not { } scene) return;
        Loaded = false;
        Showing = true;
        Shown++;
        Display(scene, next);
        next = (next + 1) % cards.Count;
        readyAt = runtime.Clock.Time + LoadSeconds;
    }

    private Hosting.Runtime? runtime;

    public void Frame(Hosting.Runtime runtime)
    {
        this.runtime = runtime;
        if (!Enabled) return;
        readyAt ??= runtime.Clock.Time + LoadSeconds;
        if (!Loaded && runtime.Clock.Time + 1e-6 >= readyAt) Loaded = true;
        // The card's own buttons hide it; that is how it closes.
        if (Showing && runtime.Scene?.Find(CardObject) is { ActiveSelf: false }) Showing = false;
    }

    public void SceneLoaded(Hosting.Runtime runtime, Scenes.Scene scene)
    {
        this.runtime = runtime;
        if (Showing) Display(scene, (next + cards.Count - 1) % cards.Count);
    }

    private void Display(Scenes.Scene scene, int card)
    {
        var panel = scene.Find(CardObject);
        if (panel == null)
        {
            Showing = false;
            return;
        }
        if (scene.Find(TitleObject)?.GetComponent<Ui.Label>() is { } title) title.Text = cards[card].Title;
        if (scene.Find(TextObject)?.GetComponent<Ui.Label>() is { } text) text.Text = cards[card].Text;
        panel.SetActive(true);
    }
}
