using System.Collections.Concurrent;
using Homeward.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Serialization;
using Orleans.Storage;

namespace Homeward.Server.Tests.Support;

/// <summary>A second server whose every log line down to Debug is kept, and whose room storage can be made to fail.</summary>
public sealed class ProbedServerFixture : IAsyncLifetime
{
    public RunningServer Server { get; private set; } = null!;

    public Uri Address => Server.Address;

    public LogCapture Logs { get; } = new();

    /// <summary>
    /// The cast gives null for a storage of another type, which becomes a clear error here and not
    /// a null reference later in a test.
    /// </summary>
    public FlakyStorage Storage => Server.Services.GetRequiredKeyedService<Orleans.Storage.IGrainStorage>(ServerOptions.StorageName) as FlakyStorage
        ?? throw new InvalidOperationException("The room storage is not the test's.");

    public async Task InitializeAsync() =>
        Server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.ComputerPause = TimeSpan.FromMilliseconds(2);
            o.CallBurst = 50;
            o.CallsPerSecond = 1000;
            // Every test's client is on loopback, one address, and the whole run shares this server.
            o.RoomsPerAddress = 0;
            o.ConnectionsPerSecond = 0;
        }, logging =>
        {
            logging.ClearProviders();
            logging.SetMinimumLevel(LogLevel.Debug);
            logging.AddFilter("Microsoft.AspNetCore.SignalR", LogLevel.Debug);
            logging.AddFilter("Homeward", LogLevel.Debug);
            logging.AddProvider(Logs);
        }, silo => silo.Services.AddKeyedSingleton<IGrainStorage>(ServerOptions.StorageName, (sp, _) => new FlakyStorage(sp.GetRequiredService<DeepCopier>())));

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

[CollectionDefinition(Name)]
public sealed class ProbedServerCollection : ICollectionFixture<ProbedServerFixture>
{
    public const string Name = "probed server";
}

/// <summary>
/// Grain storage in memory that refuses every write while <see cref="Failing"/>, as a full disk or
/// a lost database would, and keeps the next write but reports it failed after <see cref="LoseNextAnswer"/>,
/// as a database whose answer was lost on the way back would.
/// </summary>
public sealed class FlakyStorage(DeepCopier copier) : IGrainStorage
{
    private readonly ConcurrentDictionary<GrainId, object> states = new();

    public volatile bool Failing;

    private int loseNextAnswer;

    public void LoseNextAnswer() => Volatile.Write(ref loseNextAnswer, 1);

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (states.TryGetValue(grainId, out var kept))
        {
            grainState.State = copier.Copy((T)kept);
            grainState.RecordExists = true;
            grainState.ETag = "kept";
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (Failing) throw new IOException("The test's storage refuses writes.");
        states[grainId] = copier.Copy(grainState.State)!;
        if (Interlocked.Exchange(ref loseNextAnswer, 0) == 1) throw new TimeoutException("The test's storage kept the write but lost its answer.");
        grainState.RecordExists = true;
        grainState.ETag = "kept";
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        states.TryRemove(grainId, out _);
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }
}

/// <summary>Keeps every formatted log line, with its exception.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Server threads add lines while a test reads them; enumerating this queue works on a
    /// snapshot, so that does not throw.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Levels are left to the filters set on the logging builder.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Formatters commonly leave the exception out, so it is added here, and a secret inside an
        /// exception's text would be found too. A null exception adds nothing.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            capture.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
