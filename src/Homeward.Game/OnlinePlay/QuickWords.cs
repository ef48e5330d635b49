using System.Collections.Concurrent;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Online;

namespace Homeward.OnlinePlay;

/// <summary>
/// The quick words heard in an online room, each shown beside its seat's name for a few seconds.
/// Words come from the connection's thread and are taken on the game's frame; the server sends
/// only their ids, so a word this build does not know (a later server's) is passed over.
/// </summary>
public sealed class QuickWords
{
    /// <summary>The player's switch: 1 (the default) shows and sends the words, 0 neither.</summary>
    public const string SettingKey = "online.quick_words";

    /// <summary>Seconds a word stays beside its seat.</summary>
    public const double Shown = 3;

    private readonly ConcurrentQueue<WordSaid> heard = new();
    private readonly string?[] words = new string?[4];
    private readonly double[] left = new double[4];

    public static bool On(ISettingsStore settings) => settings?.GetInt(SettingKey, 1) != 0;

    /// <summary>From the connection: kept until the next frame.</summary>
    public void Hear(WordSaid word) => heard.Enqueue(word);

    /// <summary>The game's frame: new words take their seats' places, old ones run out.</summary>
    public void Tick(double deltaTime, bool on)
    {
        for (var i = 0; i < 4; i++)
            if (words[i] is not null && (left[i] -= deltaTime) <= 0) words[i] = null;
        while (heard.TryDequeue(out var w))
        {
            var seat = OnlineProtocol.ColourIndex(w.Colour);
            if (!on || seat < 0 || !OnlineProtocol.Words.Contains(w.Word, StringComparer.Ordinal)) continue;
            words[seat] = w.Word;
            left[seat] = Shown;
        }
        if (!on) Array.Clear(words);
    }

    /// <summary>The catalogue key of the word the colour said in the last few seconds, or null.</summary>
    public string? KeyOf(Colour c) => words[(int)c] is { } w ? $"online.word.{w}" : null;
}
