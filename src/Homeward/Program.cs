using System.Runtime.InteropServices;
using Homeward;
using Homeward.Desktop;
using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;

// A full or closed standard stream must not end the game: writes to it are dropped instead.
var standardError = new FailSoftWriter(Console.Error, "standard error");
Console.SetError(standardError);
Console.SetOut(new FailSoftWriter(Console.Out, "standard output", standardError.WriteLine));

var options = CommandLine.Parse(OnlineJoin.Take(args, out var join, out var joinError), out var error);
if (joinError != null) (options, error) = (null, joinError);
if (options == null)
{
    Console.Error.WriteLine($"Homeward: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    Console.WriteLine(OnlineJoin.Usage);
    return 0;
}

if ((options.Simulate != null || options.SoakEvents != null) && BrokenScenes() is { } broken)
{
    Console.Error.WriteLine($"Homeward cannot start, the scene data is broken: {broken}");
    return 2;
}

if (options.Simulate is { } matches)
{
    // Simulated matches are kept only when asked (the records folder), as the game keeps its own.
    var kept = options.RecordsFolder is { } records ? new Homeward.Records.RecordShelf(records, new StandardErrorLog()) : null;
    var result = Simulation.Run(matches, options.Players, options.Seed ?? 1, options.Seats, shelf: kept);
    Console.WriteLine(result.Summary());
    if (options.Seats != null) Console.WriteLine(result.WinsLine());
    if (result.Failure == null) return 0;
    Console.Error.WriteLine($"Homeward: {result.Failure}");
    return 1;
}

if (options.SoakEvents is { } events)
{
    try
    {
        // With a settings file, every sound switch (M) is saved to it as in the game.
        var store = options.SettingsPath == null ? null : new JsonSettingsStore(options.SettingsPath, new StandardErrorLog());
        var soak = Soak.Run(events, options.Seed ?? 1, store);
        Console.WriteLine($"soak: {soak.Events} events, {soak.Frames} frames, {soak.Matches} matches started, {soak.Events / Math.Max(soak.Seconds, 1e-9):F0} events per second");
        return 0;
    }
    catch (SoakFailure e)
    {
        Console.Error.WriteLine($"Homeward: {e.Message}");
        return 1;
    }
}

using var log = new StandardErrorLog(options.LogFile);
if (join?.Connect(log) is { } joinFailure)
{
    Console.Error.WriteLine($"Homeward: {joinFailure}");
    return 1;
}
var definition = HomewardGame.Definition;
var settings = new JsonSettingsStore(options.SettingsPath ?? JsonSettingsStore.DefaultPath(), log);
Homeward.Menus.SettingsMenu.KeepOnlyWhatIsOffered(settings);
// Invite links open this game: on Windows it says so to the current user's registry itself.
var linkScheme = OperatingSystem.IsWindows() && Environment.ProcessPath is { } exe
    ? new WindowsLinkScheme(exe, Path.Combine(AppContext.BaseDirectory, "Homeward.dll"))
    : null;
Homeward.OnlinePlay.LinkScheme.FirstStart(linkScheme, settings, log);
// Every match is kept as it is played, so that it can be continued, watched again and counted.
var shelf = new Homeward.Records.RecordShelf(options.RecordsFolder ?? Homeward.Records.RecordShelf.DefaultFolder(), log);
// Announcements (when the player turns them on) are written beside the matches, for a screen reader to follow.
var announcementLog = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shelf.Folder)) ?? ".", Homeward.Match.AnnouncementLog.FileName);
// The system's voice starts nothing until the first announcement.
using var voice = SystemVoice.ForThisSystem(log);

// "Host on this computer" starts the server program beside the game; it stops when the game does
// (and by itself should the game be killed).
await using var hosted = new Homeward.HostedServer();
Func<CancellationToken, Task<Uri>>? host = hosted.StartAsync;

// The tips come in a fresh order each run (the given seed's, with --seed).
var ads = HomewardGame.TipCards(settings, blocked: options.NoAds, shuffleSeed: new RandomService(options.Seed).NextSeed());

// Broken scene data is found before the first scene runs, all of it at once, and said in one
// line. The check runs while the window opens, which is the longest part of starting.
var validation = Task.Run(() => Runtime.Validate(definition));

Runtime? running = null;
Runtime MakeRuntime(Homeward.Engine.Audio.IAudioOutput audio)
{
    validation.GetAwaiter().GetResult();
    var links = new SystemLinkOpener(log);
    running = new Runtime(definition, new RuntimeServices
    {
        Log = log,
        Audio = audio,
        Settings = settings,
        Random = new RandomService(options.Seed),
        Device = new SystemDeviceInfo(definition.ApplicationIdentifier),
        Links = links,
        Ads = ads,
        Clipboard = new RaylibClipboard(),
        Voice = voice,
        Texts = Catalogue.Load(definition.LanguageFolder, definition.Languages, HomewardGame.StartLanguage(settings), log),
    });
    links.FailedLate = running.Wake;
    Homeward.Records.MatchKeeping.Of(running).Shelf = shelf;
    var told = Homeward.Match.AnnouncementLog.Of(running);
    told.Path = announcementLog;
    if (Homeward.Match.Announcements.On(settings)) told.SayWhere(log);
    shelf.Keep = Homeward.Menus.HistoryMenu.Kept(settings, log);
    if (options.MatchFile is { } watched) Homeward.Records.MatchKeeping.Of(running).Open(Path.GetFullPath(watched));
    Homeward.OnlinePlay.OnlineSession.Of(running).Host = host;
    Homeward.OnlinePlay.InviteStart.Of(running).Follow(options.JoinLink);
    Homeward.OnlinePlay.LinkScheme.Of(running).Registry = linkScheme;
    return running;
}

// Asked to stop from outside (a terminal's Ctrl+C, a session ending), the game quits the way
// closing the window does, at the end of a frame, and keeps the window's place.
using var stopOnTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var stopOnInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
void Stop(PosixSignalContext signal)
{
    if (running == null) return; // before the window is up there is nothing to keep: stop at once
    signal.Cancel = true;
    running.Application.Quit();
    running.Wake();
}

// The window comes back where and as it was left, unless the command line says otherwise.
var placement = WindowPreferences.Read(settings);
int code;
try
{
    // Without a display no window opens; broken data is still the first thing to say.
    if (!DesktopHost.HasDisplay()) validation.GetAwaiter().GetResult();
    code = new DesktopHost(log, audio => OnlineJoin.Attach(MakeRuntime(audio), join), new DesktopOptions
    {
        Width = options.Width ?? placement?.Width ?? 1280,
        Height = options.Height ?? placement?.Height ?? 720,
        Position = options.Width == null && placement is { } p ? (p.X, p.Y) : null,
        FitToScreen = options.Width == null && options.Height == null && placement == null,
        FullScreen = options.FullScreen || (placement?.FullScreen ?? false),
        IconPath = HomewardGame.IconPath(AppContext.BaseDirectory),
        Closing = w => WindowPreferences.Write(settings, w),
        FileDropped = path =>
        {
            if (running == null) return;
            Homeward.Records.MatchKeeping.Of(running).Open(path);
            running.Wake();
        },
    }).Run();
}
catch (SceneDataException e)
{
    Console.Error.WriteLine($"Homeward cannot start, the scene data is broken: {e.OneLine}");
    return 2;
}
return code;

// Every problem of every scene, in one line; null when the scene data is whole.
static string? BrokenScenes()
{
    try
    {
        Runtime.Validate(HomewardGame.Definition);
        return null;
    }
    catch (SceneDataException e)
    {
        return e.OneLine;
    }
}
