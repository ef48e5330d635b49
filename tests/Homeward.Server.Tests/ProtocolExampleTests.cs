/*
 * Holds a Markdown protocol document to the server's real hub methods, pushes and quick words.
 * Reflection gives the names and types the server has; Part cuts a stretch out of the document,
 * Sections splits it by heading, ReadBack takes each JSON example through the wire's settings and
 * Compare lists what changed. The hub and push tests gather their problems in a list and assert
 * once at the end, so one run shows them all. Document and Wire are static and shared by the
 * tests, so a failure to load either one fails every test that touches this class.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Homeward.Online;
using Homeward.Server.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace Homeward.Server.Tests;

/// <summary>
/// docs/online-protocol.md against the hub and the wire types: every method and push has its
/// section, headed with the types the server really takes and sends, and its examples read back
/// through the server's own JSON settings come out as they were written, names and values alike.
/// </summary>
public sealed partial class ProtocolExampleTests
{
    /// <summary>
    /// The searches below look for a bare "\n" before headings and after the opening fence, so the
    /// file has to be read with those line ends.
    /// </summary>
    private static readonly string Document = File.ReadAllText(
        Path.Combine(Path.GetDirectoryName(DocumentClientTests.DocRules.File())!, "online-protocol.md"));

    // The hub's own settings: SignalR's defaults with the wire's, and a member no type has is an error.
    private static readonly JsonSerializerOptions Wire = WireOptions();

    /// <summary>
    /// Everything is set before the options are first used, because JsonSerializerOptions can't be
    /// changed after that.
    /// </summary>
    private static JsonSerializerOptions WireOptions()
    {
        var options = new JsonHubProtocolOptions().PayloadSerializerOptions;
        OnlineClient.ConfigureJson(options);
        // Set last, so that it holds whatever ConfigureJson chooses. An unknown member then throws
        // a JsonException, which ReadBack reports as a problem.
        options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        return options;
    }

    [Fact]
    public void Every_hub_method_has_a_section_with_its_types_and_a_request_and_reply_that_read_back_as_written()
    {
        // DeclaredOnly drops what the hub inherits, and the Task<> test drops overrides that
        // return a plain Task, such as the connection events. ToDictionary throws on a repeated
        // name, so hub methods can't be overloaded.
        var methods = typeof(RoomHub).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType.IsGenericType && m.ReturnType.GetGenericTypeDefinition() == typeof(Task<>))
            .ToDictionary(m => m.Name);
        // GetValue(null) and the cast need each public field here to be a static string. Both
        // sides are sorted below, so the order of declaration doesn't matter.
        var named = typeof(OnlineProtocol.Methods).GetFields().Select(f => (string)f.GetValue(null)!).ToHashSet();
        Assert.Equal(named.Order(), methods.Keys.Order());

        var sections = Sections(Part("## Hub methods", "## Pushes"));
        var problems = new List<string>();
        foreach (var (name, method) in methods)
        {
            if (!sections.TryGetValue(name, out var section))
            {
                problems.Add($"{name}: no section");
                continue;
            }
            // Single throws unless the method takes exactly one parameter: a hub method has one
            // request object. One that takes PressRequest and returns Task<Reply> must be headed
            // with its name and then "(PressRequest) → Reply".
            var request = method.GetParameters().Single().ParameterType;
            var reply = method.ReturnType.GetGenericArguments()[0];
            if (section.Heading != $"{name}({request.Name}) → {reply.Name}")
                problems.Add($"{name}: headed \"{section.Heading}\", but the hub takes {request.Name} and answers {reply.Name}");
            // A wrong heading is noted and the examples are still checked, but a wrong count has
            // to skip them, because the lines below index the first as the request and the second
            // as the reply.
            if (section.Examples.Count != 2)
            {
                problems.Add($"{name}: {section.Examples.Count} JSON examples, not a request and its reply");
                continue;
            }
            // A request may leave out what its method does not need (a roll's token); a reply has every member the server writes.
            problems.AddRange(ReadBack(section.Examples[0], request, whole: false).Select(p => $"{name} request: {p}"));
            problems.AddRange(ReadBack(section.Examples[1], reply, whole: true).Select(p => $"{name} reply: {p}"));
        }
        // The loop goes from hub to document; this is the other direction, and finds sections left
        // behind by a method that was renamed or removed.
        problems.AddRange(sections.Keys.Except(methods.Keys).Select(s => $"{s}: a section for a method the hub does not have"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_push_has_a_section_with_its_type_and_an_example_that_reads_back_as_written()
    {
        var pushes = typeof(OnlineProtocol.Pushes).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();
        var sections = Sections(Part("## Pushes", "## Absence"));
        // Stands before the loop so that looking up a section there can't miss.
        Assert.Equal(pushes.Order(), sections.Keys.Order());
        var problems = new List<string>();
        foreach (var push in pushes)
        {
            var section = sections[push];
            // A heading of another shape gives an empty name here rather than an exception. The
            // type is then looked up in RoomEvent's own assembly and namespace, so a push type has
            // to live there.
            var typeName = HeadingType().Match(section.Heading).Groups[1].Value;
            var type = typeof(RoomEvent).Assembly.GetType($"{typeof(RoomEvent).Namespace}.{typeName}");
            if (type is null)
            {
                problems.Add($"{push}: headed \"{section.Heading}\", and there is no wire type {typeName}");
                continue;
            }
            // No skip after a wrong count: however many examples there are, each is still read
            // back.
            if (section.Examples.Count != 1) problems.Add($"{push}: {section.Examples.Count} JSON examples, not one");
            foreach (var example in section.Examples) problems.AddRange(ReadBack(example, type, whole: true).Select(p => $"{push}: {p}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_quick_words_listed_are_the_ones_the_server_takes()
    {
        var section = Part("## Quick words", "## Play again");
        // Cut at "Only these ids" so that ids in backticks further on aren't counted as listed.
        // That phrase must stay in the document, or the slice throws.
        var listed = Regex.Matches(section[..section.IndexOf("Only these ids", StringComparison.Ordinal)], "`([a-z-]+)`").Select(m => m.Groups[1].Value);
        Assert.Equal(OnlineProtocol.Words, listed);
    }

    [Fact]
    public void An_example_with_a_wrong_member_or_value_is_caught()
    {
        // The check itself, on the mistakes a document makes: a name in another case, an enum as the
        // C# name, a member the type has not, one left out of a reply, a number as a string.
        Assert.Empty(ReadBack("""{"seq":42,"error":"none","message":"","ok":true}""", typeof(Reply), whole: true));
        Assert.NotEmpty(ReadBack("""{"Seq":42,"error":"none","message":"","ok":true}""", typeof(Reply), whole: true));
        Assert.NotEmpty(ReadBack("""{"seq":42,"error":"None","message":"","ok":true}""", typeof(Reply), whole: true));
        Assert.NotEmpty(ReadBack("""{"seq":42,"error":0,"message":"","ok":true}""", typeof(Reply), whole: true));
        Assert.NotEmpty(ReadBack("""{"seq":42,"error":"none","message":"","ok":true,"room":null}""", typeof(Reply), whole: true));
        Assert.NotEmpty(ReadBack("""{"seq":42,"error":"none","message":""}""", typeof(Reply), whole: true));
        Assert.NotEmpty(ReadBack("""{"code":"K7QW2M","at":"41"}""", typeof(PressRequest), whole: false));
        // Leaves out the colour and secret that PressRequest also has, and passes because whole is
        // false. The case before it differs only in writing 41 as a string.
        Assert.Empty(ReadBack("""{"code":"K7QW2M","at":41}""", typeof(PressRequest), whole: false));
    }

    /// <summary>What is wrong with <paramref name="example"/> as a <paramref name="type"/>: nothing when the server's settings read it and write it back the same.</summary>
    private static List<string> ReadBack(string example, Type type, bool whole)
    {
        // The document's placeholders: a room view shown elsewhere, and "more of the same" in a list.
        var json = example.Replace("{ RoomView }", "null", StringComparison.Ordinal).Replace(", ...]", "]", StringComparison.Ordinal);
        JsonElement written, read;
        try
        {
            // Parsed without the type, so the example's own spelling and values are kept for the
            // comparison. The placeholders are gone by now: [1, 2, ...] is read as [1, 2].
            read = JsonDocument.Parse(json).RootElement;
            var value = JsonSerializer.Deserialize(json, type, Wire);
            written = JsonSerializer.SerializeToElement(value, type, Wire);
        }
        catch (JsonException e)
        {
            // Broken JSON and JSON that doesn't fit the type both end here. There is nothing
            // written to compare, so this is the one problem returned.
            return [$"does not read as {type.Name}: {e.Message}"];
        }
        var problems = new List<string>();
        Compare(read, written, whole, "", problems);
        return problems;
    }

    /// <summary>
    /// Walks both values together and adds to problems, with at as the path so far. A reply example
    /// without "ok" has the names seq, error and message; the written one has ok too, so with whole
    /// set the problem reads ".ok is written by the server but not shown".
    /// </summary>
    private static void Compare(JsonElement example, JsonElement written, bool whole, string at, List<string> problems)
    {
        if (example.ValueKind == JsonValueKind.Object && written.ValueKind == JsonValueKind.Object)
        {
            var names = example.EnumerateObject().Select(p => p.Name).ToHashSet();
            foreach (var member in example.EnumerateObject())
            {
                // TryGetProperty minds case, so an example's "Seq" isn't found where the server
                // writes "seq".
                if (written.TryGetProperty(member.Name, out var value)) Compare(member.Value, value, whole, $"{at}.{member.Name}", problems);
                else problems.Add($"{at}.{member.Name} is not written by the server");
            }
            if (whole)
                problems.AddRange(written.EnumerateObject().Where(p => !names.Contains(p.Name)).Select(p => $"{at}.{p.Name} is written by the server but not shown"));
        }
        else if (example.ValueKind == JsonValueKind.Array && written.ValueKind == JsonValueKind.Array && example.GetArrayLength() == written.GetArrayLength())
        {
            // Arrays of different lengths don't come here; they fall to the last branch and are
            // reported whole, as are values of different kinds.
            for (var i = 0; i < example.GetArrayLength(); i++) Compare(example[i], written[i], whole, $"{at}[{i}]", problems);
        }
        else if (!JsonElement.DeepEquals(example, written))
        {
            problems.Add($"{(at.Length == 0 ? "the example" : at)} is {example.GetRawText()}, the server writes {written.GetRawText()}");
        }
    }

    private static string Part(string from, string to)
    {
        // The newline in front ties the match to the start of a line, so "## Pushes" isn't found
        // inside "### Pushes". The result runs up to the closing heading without it.
        var start = Document.IndexOf("\n" + from, StringComparison.Ordinal);
        Assert.True(start >= 0, $"the document has no \"{from}\"");
        var end = Document.IndexOf("\n" + to, start + 1, StringComparison.Ordinal);
        Assert.True(end > start, $"the document has no \"{to}\" after \"{from}\"");
        return Document[start..end];
    }

    /// <summary>
    /// Heading is the whole line after "### ", and Examples keep the order of the document, which
    /// the hub test relies on.
    /// </summary>
    private sealed record Section(string Heading, List<string> Examples);

    /// <summary>The part's "### " sections by the name their heading starts with, each with its ```json blocks.</summary>
    private static Dictionary<string, Section> Sections(string part)
    {
        var sections = new Dictionary<string, Section>();
        // The piece before the first "### " is the part's own introduction, so it is skipped.
        foreach (var chunk in part.Split("\n### ").Skip(1))
        {
            var heading = chunk[..chunk.IndexOf('\n', StringComparison.Ordinal)].Trim();
            var examples = JsonBlock().Matches(chunk).Select(m => m.Groups[1].Value).ToList();
            // Two fences cut a chunk into three pieces, an odd number; a third, unclosed fence
            // makes four and fails.
            Assert.True(chunk.Split("```").Length % 2 == 1, $"\"{heading}\" leaves a code block open");
            // Add throws if two sections start with the same name.
            sections.Add(HeadingName().Match(heading).Value, new Section(heading, examples));
        }
        return sections;
    }

    /// <summary>
    /// Singleline lets the dot cross lines, Multiline ties ^ and $ to each line, and the lazy group
    /// stops at the first closing fence. Blocks not marked json are passed over.
    /// </summary>
    [GeneratedRegex(@"^```json\n(.*?)\n```$", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex JsonBlock();

    [GeneratedRegex(@"^\w+")]
    private static partial Regex HeadingName();

    /// <summary>
    /// Takes RoomEvent from a heading that ends in "(RoomEvent)". Nothing may follow the bracket,
    /// so a hub heading with its arrow doesn't match.
    /// </summary>
    [GeneratedRegex(@"^\w+\((\w+)\)$")]
    private static partial Regex HeadingType();
}
