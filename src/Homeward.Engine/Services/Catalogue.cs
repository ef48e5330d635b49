using System.Text;
using System.Text.Json;

namespace Homeward.Engine.Services;

/// <summary>
/// The texts a player reads, in one language: a flat JSON object of key to text per language
/// ("&lt;folder&gt;/de.json"), English beneath every other. A text with values names them in
/// braces ("{colour}'s turn"); <see cref="Format(string, ReadOnlySpan{ValueTuple{string, string}})"/> fills them.
/// A catalogue that is missing or broken, and a key one lacks, fall back to English with one log
/// line each; a key not even English has shows as itself. Nothing here ever throws at a player.
/// </summary>
public sealed class Catalogue
{
    /// <summary>The language every other falls back to, and the one the game ships its texts in first.</summary>
    public const string English = "en";

    private readonly string? folder;
    private readonly ILog log;
    private readonly Dictionary<string, string> english;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private Dictionary<string, string> current;
    private readonly bool englishUnreadable;

    private Catalogue(string? folder, IReadOnlyList<string> languages, ILog log)
    {
        this.folder = folder;
        this.log = log;
        Languages = languages.Count > 0 ? languages : [English];
        var read = Read(English);
        // That English cannot be read is said once, here: not again for every key it would have had.
        englishUnreadable = read == null && folder != null;
        english = read ?? new Dictionary<string, string>(StringComparer.Ordinal);
        current = english;
    }

    /// <summary>
    /// Reads English and then <paramref name="language"/> from <paramref name="folder"/>; a
    /// language not in <paramref name="languages"/> is English. A null folder gives a catalogue
    /// of no texts (every key shows as itself), for hosts that draw no text.
    /// </summary>
    public static Catalogue Load(string? folder, IReadOnlyList<string> languages, string language, ILog log)
    {
        var catalogue = new Catalogue(folder, languages, log);
        catalogue.Use(language);
        return catalogue;
    }

    /// <summary>The languages shipped, as their two-letter codes, English first.</summary>
    public IReadOnlyList<string> Languages { get; }

    /// <summary>The language in use.</summary>
    public string Language { get; private set; } = English;

    /// <summary>Raised after <see cref="Use"/> changed the language.</summary>
    public event Action? Changed;

    /// <summary>Switches to <paramref name="language"/> (English when it is not shipped or cannot be read).</summary>
    public void Use(string language)
    {
        if (!Languages.Contains(language))
        {
            if (reported.Add("language " + language)) log.Write($"Language \"{language}\" is not shipped; using English.");
            language = English;
        }
        if (language == Language) return;
        var read = language == English ? english : Read(language);
        if (read == null) return;
        current = read;
        Language = language;
        Changed?.Invoke();
    }

    /// <summary>The language after the one in use, wrapping round: what the settings button steps to.</summary>
    public string NextLanguage()
    {
        var at = -1;
        for (var i = 0; i < Languages.Count; i++)
            if (Languages[i] == Language) at = i;
        return Languages[(at + 1) % Languages.Count];
    }

    /// <summary>The text of <paramref name="key"/> in the language in use.</summary>
    public string this[string key]
    {
        get
        {
            if (current.TryGetValue(key, out var text)) return text;
            if (english.TryGetValue(key, out text))
            {
                if (reported.Add(Language + " " + key)) log.Write($"Catalogue \"{Language}\" has no \"{key}\"; showing English.");
                return text;
            }
            if (!englishUnreadable && reported.Add(key)) log.Write($"No catalogue has \"{key}\"; showing the key.");
            return key;
        }
    }

    /// <summary>Whether any catalogue has <paramref name="key"/>.</summary>
    public bool Has(string key) => current.ContainsKey(key) || english.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/> with each "{name}" replaced by its value.</summary>
    public string Format(string key, params ReadOnlySpan<(string Name, string Value)> values) => Fill(this[key], values);

    /// <summary>Replaces each "{name}" in <paramref name="text"/> by its value; unknown names stay as they are.</summary>
    public static string Fill(string text, ReadOnlySpan<(string Name, string Value)> values)
    {
        if (values.Length == 0 || text.IndexOf('{') < 0) return text;
        var b = new StringBuilder(text.Length + 16);
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('{', i);
            var close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0)
            {
                b.Append(text, i, text.Length - i);
                break;
            }
            b.Append(text, i, open - i);
            var name = text.AsSpan(open + 1, close - open - 1);
            var found = false;
            foreach (var (n, v) in values)
            {
                if (!name.SequenceEqual(n)) continue;
                b.Append(v);
                found = true;
                break;
            }
            if (!found) b.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return b.ToString();
    }

    /// <summary>The placeholder names of <paramref name="text"/>, in order of appearance.</summary>
    public static IEnumerable<string> Placeholders(string text)
    {
        var i = 0;
        while (true)
        {
            var open = text.IndexOf('{', i);
            var close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0) yield break;
            yield return text[(open + 1)..close];
            i = close + 1;
        }
    }

    /// <summary>Every key of the English catalogue.</summary>
    public IEnumerable<string> Keys => english.Keys;

    /// <summary>Catalogue files above this size are refused unread: ours are a few tens of kilobytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>A catalogue's file: a JSON object of texts. Null, with one log line, when it cannot be read.</summary>
    public static Dictionary<string, string>? ReadFile(string path, out string? problem)
    {
        if (FileGuard.Read(path, MaxFileBytes, out problem) is not { } bytes) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return null;
            }
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) texts[p.Name] = p.Value.GetString()!;
            return texts;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private Dictionary<string, string>? Read(string language)
    {
        if (folder == null) return null;
        var path = Path.Combine(folder, language + ".json");
        var texts = ReadFile(path, out var problem);
        if (texts == null) log.Write($"The catalogue '{path}' cannot be read ({problem}); showing English.");
        return texts;
    }
}
