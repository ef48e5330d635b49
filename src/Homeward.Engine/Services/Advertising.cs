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

    /// <summary>The game tells the service that a match has been played to its end.</summary>
    void MatchFinished() { }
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
/// close control. A card takes <see cref="LoadSeconds"/> of the clock to load, at the start
/// and again after each one shown; a request with nothing loaded does nothing. On top of that a
/// card stays away until it is welcome: not before the first finished match
/// (<see cref="FirstAfterMatch"/>), not within <see cref="MinimumGapSeconds"/> of the clock of
/// the last one, not while <see cref="HoldBack"/> says the moment is wrong, and never the same
/// card twice in a run: once each has been shown, no more come. A card shown just before a
/// scene change stays up in the new scene. The card lives in the scene data as the object
/// "Advert", with its text in "AdvertTitle" and "AdvertText"; the card's own buttons hide it.
/// </summary>
/// <param name="cards">The cards, each shown at most once.</param>
/// <param name="enabled">False shows none (the player's switch; see also <see cref="Blocked"/>).</param>
/// <param name="loadSeconds">How long a card takes to load.</param>
/// <param name="shuffleSeed">Shuffles the cards' order with this seed; null keeps the order given.</param>
public sealed class HouseAdvertising(IReadOnlyList<(string Title, string Text)> cards, bool enabled = true, double loadSeconds = 3, int? shuffleSeed = null) : IAdvertising
{
    public const string CardObject = "Advert";
    public const string TitleObject = "AdvertTitle";
    public const string TextObject = "AdvertText";

    private readonly int[] order = Order(cards.Count, shuffleSeed);
    private readonly List<string> shownTitles = new();
    private double? readyAt;
    private double? lastShownAt;
    private bool enabled = enabled;
    private Hosting.Runtime? runtime;

    public double LoadSeconds { get; } = loadSeconds;

    /// <summary>Whether the first card waits for <see cref="MatchFinished"/>.</summary>
    public bool FirstAfterMatch { get; init; } = true;

    /// <summary>The least clock time between two cards shown.</summary>
    public double MinimumGapSeconds { get; init; } = 300;

    /// <summary>Asked at each request: true drops it (on the way out of the game, say).</summary>
    public Func<Hosting.Runtime, bool>? HoldBack { get; init; }

    /// <summary>True keeps every card away whatever <see cref="Enabled"/> is set to (a command-line switch).</summary>
    public bool Blocked { get; init; }

    /// <summary>Whether cards may show at all; setting it does nothing while <see cref="Blocked"/>.</summary>
    public bool Enabled
    {
        get => enabled && !Blocked && cards.Count > 0;
        set => enabled = value;
    }

    public int Requests { get; private set; }

    public int Shown => shownTitles.Count;

    /// <summary>The titles of the cards shown so far, in order.</summary>
    public IReadOnlyList<string> ShownTitles => shownTitles;

    /// <summary>Matches the game has said were finished.</summary>
    public int MatchesFinished { get; private set; }

    /// <summary>Raised with the card's title each time one is shown.</summary>
    public event Action<string>? CardShown;

    /// <summary>Whether a card has finished loading and waits to be shown.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Whether a card is on screen.</summary>
    public bool Showing { get; private set; }

    /// <summary>Whether a request now would show a card.</summary>
    public bool Ready =>
        Enabled && Loaded && !Showing && Shown < cards.Count
        && (!FirstAfterMatch || MatchesFinished > 0)
        && (lastShownAt is not { } last || runtime is { } r && r.Clock.Time + 1e-6 >= last + MinimumGapSeconds);

    public void ShowInterstitialIfLoaded()
    {
        Requests++;
        if (!Ready || runtime?.Scene is not { } scene || HoldBack?.Invoke(runtime) == true) return;
        var card = order[Shown];
        if (!Display(scene, card)) return;
        Loaded = false;
        Showing = true;
        shownTitles.Add(cards[card].Title);
        lastShownAt = runtime.Clock.Time;
        readyAt = runtime.Clock.Time + LoadSeconds;
        CardShown?.Invoke(cards[card].Title);
    }

    public void MatchFinished() => MatchesFinished++;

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
        if (Showing && !Display(scene, order[Shown - 1])) Showing = false;
    }

    private bool Display(Scenes.Scene scene, int card)
    {
        var panel = scene.Find(CardObject);
        if (panel == null) return false;
        if (scene.Find(TitleObject)?.GetComponent<Ui.Label>() is { } title) Show(title, cards[card].Title, scene);
        if (scene.Find(TextObject)?.GetComponent<Ui.Label>() is { } text) Show(text, cards[card].Text, scene);
        panel.SetActive(true);
        return true;
    }

    // A card's texts may be catalogue keys, so that a card follows the language.
    private static void Show(Ui.Label label, string text, Scenes.Scene scene)
    {
        if (scene.Runtime?.Texts is { } texts && texts.Has(text)) label.ShowKey(text, texts[text]);
        else label.Text = text;
    }

    private static int[] Order(int count, int? seed)
    {
        var order = Enumerable.Range(0, count).ToArray();
        if (seed is { } s) new Random(s).Shuffle(order);
        return order;
    }
}
