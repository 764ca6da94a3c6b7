using System.Text;
using Kesh.RoomServer.Metrics;
using Microsoft.AspNetCore.Connections;

namespace Kesh.RoomServer;

/// <summary>
/// Turns new connections away while the process is near its open-files limit or short of memory, so the
/// ones it has keep being served. Past the limit the runtime cannot even open the files it loads lazily and
/// the process dies ("Out of memory."); a refused client gets a 503 and may try another server. Near the
/// limit an address that already holds a few sockets is refused too, whatever they are for (an unfinished
/// request, a kept-alive one), so that the last places go to players of other addresses.
/// </summary>
public sealed partial class ConnectionAdmission
{
    /// <summary>Files kept free beyond those open at start: assemblies loaded later, the silo's sockets, /proc reads.</summary>
    public const int Headroom = 256;

    private static readonly byte[] Busy = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    private readonly long _openFilesLimit;
    private readonly RoomMetrics _metrics;
    private readonly ILogger<ConnectionAdmission> _log;
    private readonly int _pressuredPerAddress;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private long _capacity;
    private int _open;
    private int _refusing;

    /// <param name="openFilesLimit">The process's soft limit of open files; -1 where there is none to read.</param>
    public ConnectionAdmission(long openFilesLimit, RoomMetrics metrics, ILogger<ConnectionAdmission> log, int pressuredPerAddress = 4)
    {
        _pressuredPerAddress = pressuredPerAddress;
        _openFilesLimit = openFilesLimit;
        _metrics = metrics;
        _log = log;
        _capacity = openFilesLimit > 0 ? Math.Max(0, openFilesLimit - (2 * Headroom)) : long.MaxValue;
    }

    /// <summary>Connections taken at once before new ones are refused.</summary>
    public long Capacity => Interlocked.Read(ref _capacity);

    /// <summary>Connections open now, the ones being refused included.</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>
    /// Nine tenths of the capacity taken: from here the last places are kept for new addresses, and
    /// connections idle in the lobby are closed sooner.
    /// </summary>
    public bool UnderPressure => Open >= Capacity * 9 / 10;

    /// <summary>Once listening, the files the server itself holds are known; connections may use the rest.</summary>
    public void CountFilesAtStart()
    {
        if (_openFilesLimit > 0 && OpenFiles() is var open and > 0)
        {
            Interlocked.Exchange(ref _capacity, Math.Max(0, _openFilesLimit - open - Headroom));
        }

        LogCapacity(_log, Capacity, _openFilesLimit);
    }

    public async Task AdmitAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(next);
        var open = Interlocked.Increment(ref _open);
        var address = Kesh.Rooms.Logic.AddressGuard.KeyOf((connection.RemoteEndPoint as System.Net.IPEndPoint)?.Address);
        var held = _perAddress.AddOrUpdate(address, 1, static (_, n) => n + 1);
        try
        {
            if (open > Capacity || IsShortOfMemory() || (held > _pressuredPerAddress && open >= Capacity * 9 / 10))
            {
                await RefuseAsync(connection, open).ConfigureAwait(false);
                return;
            }

            // Said once the count is well below the limit, so a server hovering at it does not log each connection.
            if (Volatile.Read(ref _refusing) == 1 && open < Capacity * 9 / 10 && Interlocked.Exchange(ref _refusing, 0) == 1)
            {
                LogAdmitting(_log, open);
            }

            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
            if (_perAddress.AddOrUpdate(address, 0, static (_, n) => n - 1) <= 0)
            {
                _perAddress.TryRemove(new KeyValuePair<string, int>(address, 0));
            }
        }
    }

    private async Task RefuseAsync(ConnectionContext connection, int open)
    {
        _metrics.Refused.Add(1);
        if (Interlocked.Exchange(ref _refusing, 1) == 0)
        {
            if (open > Capacity)
            {
                LogRefusingFiles(_log, open - 1, _openFilesLimit);
            }
            else
            {
                LogRefusingMemory(_log, open - 1);
            }
        }

        try
        {
            await connection.Transport.Output.WriteAsync(Busy).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException)
        {
            // The client is gone already; refusing it is done.
        }
    }

    /// <summary>Memory load as the last collection measured it, against the collector's own high-load mark.</summary>
    private static bool IsShortOfMemory()
    {
        var gc = GC.GetGCMemoryInfo();
        return gc.HighMemoryLoadThresholdBytes > 0 && gc.MemoryLoadBytes >= gc.HighMemoryLoadThresholdBytes;
    }

    private static int OpenFiles()
    {
        try
        {
            return Directory.GetFiles("/proc/self/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    [LoggerMessage(Level = LogLevel.Error,
        Message = "Refusing new connections: {Open} open, at the limit this process's open-files limit of {Limit} allows; the open ones are still served")]
    private static partial void LogRefusingFiles(ILogger logger, int open, long limit);

    [LoggerMessage(Level = LogLevel.Error,
        Message = "Refusing new connections: memory is short with {Open} open; the open ones are still served")]
    private static partial void LogRefusingMemory(ILogger logger, int open);

    [LoggerMessage(Level = LogLevel.Information, Message = "Taking up to {Capacity} connections under an open-files limit of {Limit}")]
    private static partial void LogCapacity(ILogger logger, long capacity, long limit);

    [LoggerMessage(Level = LogLevel.Information, Message = "Taking new connections again, {Open} open")]
    private static partial void LogAdmitting(ILogger logger, int open);
}
