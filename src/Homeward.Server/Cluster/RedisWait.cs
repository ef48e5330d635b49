using StackExchange.Redis;

namespace Homeward.Server.Cluster;

/// <summary>
/// Holds the silo's start until Redis answers, saying so in one line every few seconds, so that a
/// server started before its Redis (or pointed at something that is not Redis) keeps trying and
/// stays unready at /ready, instead of dying of a timeout deep in the membership table's start.
/// </summary>
public sealed partial class RedisWait(ConfigurationOptions redis, IHostApplicationLifetime lifetime, ILogger<RedisWait> log) : ILifecycleParticipant<ISiloLifecycle>
{
    /// <summary>The pause between tries.</summary>
    public static readonly TimeSpan Retry = TimeSpan.FromSeconds(3);

    public void Participate(ISiloLifecycle lifecycle) => lifecycle.Subscribe(nameof(RedisWait), ServiceLifecycleStage.First, WaitAsync);

    private async Task WaitAsync(CancellationToken cancellationToken)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, lifetime.ApplicationStopping);
        var where = string.Join(", ", redis.EndPoints);
        for (var tries = 1; ; tries++)
        {
            var why = await TryAsync();
            if (why is null)
            {
                if (tries > 1) LogAnswers(log, where, tries);
                return;
            }
            LogWaiting(log, where, why, Retry.TotalSeconds);
            await Task.Delay(Retry, stop.Token);
        }
    }

    /// <summary>Null once Redis answers a PING; else why not, in a few words (never the configuration, which may hold a password).</summary>
    private async Task<string?> TryAsync()
    {
        var once = redis.Clone();
        once.AbortOnConnectFail = true;
        once.ConnectRetry = 1;
        once.ConnectTimeout = 3000;
        try
        {
            await using var connection = await ConnectionMultiplexer.ConnectAsync(once);
            await connection.GetDatabase().PingAsync();
            return null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return e is RedisConnectionException { FailureType: var failure } ? failure.ToString() : e.GetType().Name;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Redis at {Where} does not answer ({Why}); this server is not ready and tries again every {Seconds} s.")]
    private static partial void LogWaiting(ILogger log, string where, string why, double seconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Redis at {Where} answers after {Tries} tries; the server joins its cluster.")]
    private static partial void LogAnswers(ILogger log, string where, int tries);
}
