using Homeward.Server;

string[] rest;
int? parent;
try
{
    (rest, parent) = ParentWatch.Take(args);
}
catch (BadSettingException e)
{
    await Console.Error.WriteLineAsync(e.Message);
    return 2;
}
if (parent is not { } game) return await HomewardServer.RunAsync(rest);

// Started by a game: stop, as on SIGTERM, once the game is gone.
using var gone = new CancellationTokenSource();
var watching = ParentWatch.GoneAsync(game, gone.Token).ContinueWith(static (t, s) =>
{
    if (!t.IsCanceled) ((CancellationTokenSource)s!).Cancel();
}, gone, TaskScheduler.Default);
try
{
    return await HomewardServer.RunAsync(rest, gone.Token);
}
finally
{
    await gone.CancelAsync();
    await watching;
}
