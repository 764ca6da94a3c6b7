using Kesh.Rooms.Logic;
using StackExchange.Redis;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// Each client address's hour of guesses at room names: every answer that could tell a free name from a
/// taken one to someone who does not hold it is paid for here before the lookup runs. Alone, the server
/// keeps the count itself; clustered, the count lives in Redis so that the servers share one budget.
/// </summary>
public abstract class GuessBudget
{
    /// <summary>Takes one guess; false (nothing taken) when the address's hour is spent.</summary>
    public abstract ValueTask<bool> TryReserveAsync(string address);

    /// <summary>Gives a guess back: the lookup it paid for found the room the asker named.</summary>
    public abstract ValueTask RefundAsync(string address);
}

/// <summary>One server's own count, in the <see cref="AddressGuard"/> that also counts its connections.</summary>
public sealed class LocalGuessBudget(AddressGuard addresses) : GuessBudget
{
    public override ValueTask<bool> TryReserveAsync(string address) =>
        ValueTask.FromResult(addresses.TryReserveGuess(address, RoomHub.Now));

    public override ValueTask RefundAsync(string address)
    {
        addresses.RefundGuess(address, RoomHub.Now);
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// The cluster's count: one Redis counter per address and clock hour, taken and checked in one script so
/// that servers asked at the same instant cannot both spend the last guess. When Redis cannot be reached,
/// the server's own count stands in, so a guesser gains at most one server's budget more.
/// </summary>
public sealed partial class RedisGuessBudget(
    IConnectionMultiplexer redis, string clusterId, int perHour, LocalGuessBudget fallback, ILogger<RedisGuessBudget> log)
    : GuessBudget
{
    private const string Take = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('EXPIRE', KEYS[1], ARGV[2]) end
        if n > tonumber(ARGV[1]) then
          redis.call('DECR', KEYS[1])
          return 0
        end
        return 1
        """;

    private const string GiveBack = """
        local n = tonumber(redis.call('GET', KEYS[1]) or '0')
        if n > 0 then redis.call('DECR', KEYS[1]) end
        return n
        """;

    private static readonly TimeSpan Window = TimeSpan.FromHours(1);
    private int _failing;

    public override async ValueTask<bool> TryReserveAsync(string address)
    {
        try
        {
            var taken = await redis.GetDatabase().ScriptEvaluateAsync(
                Take, [Key(address)], [perHour, (long)Window.TotalSeconds + 60]).ConfigureAwait(false);
            Interlocked.Exchange(ref _failing, 0);
            return (long)taken == 1;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failing(e);
            return await fallback.TryReserveAsync(address).ConfigureAwait(false);
        }
    }

    public override async ValueTask RefundAsync(string address)
    {
        try
        {
            await redis.GetDatabase().ScriptEvaluateAsync(GiveBack, [Key(address)]).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failing(e);
        }
    }

    // The window is the clock hour, the same on every server whatever its uptime.
    private RedisKey Key(string address) =>
        $"kesh:{clusterId}:guesses:{address}:{DateTimeOffset.UtcNow.ToUnixTimeSeconds() / (long)Window.TotalSeconds}";

    private void Failing(Exception e)
    {
        if (Interlocked.Exchange(ref _failing, 1) == 0)
        {
            LogRedisFailing(log, e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Guessing budget: Redis unreachable ({Reason}); counting on this server alone until it answers")]
    private static partial void LogRedisFailing(ILogger logger, string reason);
}
