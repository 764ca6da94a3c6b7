using System.Text.Json;
using Kesh.Rooms.Logic;
using StackExchange.Redis;

namespace Kesh.RoomServer.Cluster;

/// <summary>
/// Where a closed room's seats are kept outside its server's memory, so that a survivor can form the room
/// again when that server dies. A lone server keeps nothing: there is no survivor to form it.
/// </summary>
public interface IHeldRooms
{
    /// <summary>Keeps the room for <paramref name="life"/> from now, replacing what was kept. Never waits.</summary>
    void Keep(string roomKey, HeldRoom room, TimeSpan life);

    /// <summary>Pushes the end of what is kept to <paramref name="life"/> from now. Never waits.</summary>
    void Extend(string roomKey, TimeSpan life);

    /// <summary>The room no longer holds seats (it ended, or opened again). Never waits.</summary>
    void Forget(string roomKey);

    /// <summary>What was kept of the room, or null when nothing was (or it cannot be read).</summary>
    Task<HeldRoom?> FindAsync(string roomKey);
}

/// <summary>No cluster, nothing kept.</summary>
public sealed class NoHeldRooms : IHeldRooms
{
    public void Keep(string roomKey, HeldRoom room, TimeSpan life)
    {
    }

    public void Extend(string roomKey, TimeSpan life)
    {
    }

    public void Forget(string roomKey)
    {
    }

    public Task<HeldRoom?> FindAsync(string roomKey) => Task.FromResult<HeldRoom?>(null);
}

/// <summary>
/// One Redis string per room, JSON, that expires on its own. Writes are sent without waiting for their
/// answer: a grain issues them in its one order, and one connection delivers them in that order.
/// </summary>
public sealed partial class RedisHeldRooms(IConnectionMultiplexer redis, string clusterId, ILogger<RedisHeldRooms> log)
    : IHeldRooms
{
    // What one record may be at most: four seats of capped names and properties fit many times over.
    private const int MaxRecordBytes = 64 * 1024;

    private int _failing;

    public void Keep(string roomKey, HeldRoom room, TimeSpan life)
    {
        ArgumentNullException.ThrowIfNull(room);
        Write(db => db.StringSetAsync(Key(roomKey), JsonSerializer.SerializeToUtf8Bytes(room), life, flags: CommandFlags.FireAndForget));
    }

    public void Extend(string roomKey, TimeSpan life) =>
        Write(db => db.KeyExpireAsync(Key(roomKey), life, CommandFlags.FireAndForget));

    public void Forget(string roomKey) =>
        Write(db => db.KeyDeleteAsync(Key(roomKey), CommandFlags.FireAndForget));

    public async Task<HeldRoom?> FindAsync(string roomKey)
    {
        try
        {
            var value = await redis.GetDatabase().StringGetAsync(Key(roomKey)).ConfigureAwait(false);
            Volatile.Write(ref _failing, 0);
            if (value.IsNullOrEmpty)
            {
                return null;
            }

            byte[] bytes = value!;
            return bytes.Length <= MaxRecordBytes ? JsonSerializer.Deserialize<HeldRoom>(bytes) : null;
        }
        catch (JsonException)
        {
            LogUnreadable(log);
            return null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failing(e);
            return null;
        }
    }

    private void Write(Func<IDatabase, Task> write)
    {
        try
        {
            _ = write(redis.GetDatabase());
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failing(e);
        }
    }

    private RedisKey Key(string roomKey) => $"kesh:{clusterId}:room:{roomKey}";

    private void Failing(Exception e)
    {
        if (Interlocked.Exchange(ref _failing, 1) == 0)
        {
            LogRedisFailing(log, e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Held rooms: Redis unreachable ({Reason}); a room on a server that dies now cannot be formed again")]
    private static partial void LogRedisFailing(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Held rooms: a room's record cannot be read; that room is not formed again")]
    private static partial void LogUnreadable(ILogger logger);
}
