using System.Text.Json;
using Homeward.Engine.Services;
using Homeward.Online;

namespace Homeward.OnlinePlay;

/// <summary>
/// The seat of an online match this game sits in, kept beside the match records so that a game
/// closed mid-match can take it back after a restart: the server, the room, the colour, the
/// seat's secret and the name it played under. The secret opens the seat to whoever has it, so it
/// never goes into a log or onto the screen, and its file is the user's alone.
/// </summary>
public sealed record KeptSeat(Uri Server, string Code, string Colour, string Secret, string Name)
{
    /// <summary>The file's name in the records folder; the shelf looks only in its subfolders, so it never takes this for a record.</summary>
    public const string FileName = "online-seat.json";

    /// <summary>Larger than any honest file: an address, a code, a colour, a secret and a name.</summary>
    private const int MaxBytes = 4096;

    // Records print every member: this one must not reach a log through a line that prints it whole.
    public override string ToString() => $"KeptSeat {{ Server = {Server}, Code = {Code}, Colour = {Colour}, Secret = (kept), Name = {Name} }}";

    /// <summary>The seat the client holds now, or null when it holds none.</summary>
    public static KeptSeat? Of(OnlineClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (client is not { Code: { } code, Colour: { } colour, Secret: { } secret }) return null;
        var name = client.Room?.Seats.FirstOrDefault(s => s.Colour == colour)?.Name ?? "";
        return new KeptSeat(client.Server, code, colour, secret, name);
    }

    public static string PathIn(string folder) => System.IO.Path.Combine(folder, FileName);

    /// <summary>
    /// Writes the seat whole or not at all: beside the file first, readable by its owner only where
    /// the system has such permissions, then moved over it. False, with one line, when it cannot be.
    /// </summary>
    public bool Write(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = PathIn(folder);
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(temp, options))
            {
                // A file left from an earlier run keeps its mode when it is opened again: make it the owner's anew.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                using (var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteString("server", Server.ToString());
                    json.WriteString("code", Code);
                    json.WriteString("colour", Colour);
                    json.WriteString("name", Name);
                    json.WriteString("secret", Secret);
                    json.WriteEndObject();
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Online: cannot keep the seat in '{folder}' ({e.Message}); after a restart this match cannot be taken back.");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>The seat kept in <paramref name="folder"/>, or null. A file that is not one is let go with one line, none of its content in it.</summary>
    public static KeptSeat? Read(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = PathIn(folder);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            // A pipe or a device is not ours to let go, and would never finish being read: left as it is.
            if (FileKinds.Resolve(path) is not (_, FileKind.Regular) && FileGuard.Problem(path, MaxBytes) is { } special)
            {
                log.Write($"Online: the kept seat '{System.IO.Path.GetFileName(path)}' cannot be read ({special}).");
                return null;
            }
            if (new FileInfo(path).Length > MaxBytes) return Unusable(path, log, "it is too large");
            if (FileGuard.Read(path, MaxBytes, out var problem) is not { } read) return Unusable(path, log, problem!);
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Online: the kept seat cannot be read ({e.Message}).");
            return null;
        }
        try
        {
            using var json = JsonDocument.Parse(bytes);
            var root = json.RootElement;
            string? Text(string member) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var server = Text("server");
            var code = Text("code");
            var colour = Text("colour");
            var secret = Text("secret");
            if (server is null || !Uri.TryCreate(server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                || !OnlineProtocol.IsCode(code) || OnlineProtocol.ColourIndex(colour) < 0 || secret is not { Length: > 0 and <= 64 })
                return Unusable(path, log, "it does not name a server, a room, a colour and a secret");
            return new KeptSeat(uri, OnlineProtocol.NormalizeCode(code!), colour!, secret, PlayerNames.Clean(Text("name"), ""));
        }
        catch (JsonException)
        {
            return Unusable(path, log, "it is not JSON");
        }
    }

    /// <summary>Lets the kept seat go: the match ended, the player left it, or the server no longer has it.</summary>
    public static void Forget(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            File.Delete(PathIn(folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Online: cannot let the kept seat go ({e.Message}).");
        }
    }

    private static KeptSeat? Unusable(string path, ILog log, string why)
    {
        log.Write($"Online: the kept seat '{System.IO.Path.GetFileName(path)}' cannot be used: {why}; it is let go.");
        TryDelete(path);
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next write replaces it.
        }
    }
}
