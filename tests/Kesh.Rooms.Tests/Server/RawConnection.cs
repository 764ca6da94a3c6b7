using System.Collections.Concurrent;
using Kesh.Rooms.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kesh.Rooms.Tests.Server;

/// <summary>A hand-driven hub connection that can send what no well-behaved client would.</summary>
public sealed class RawConnection : IAsyncDisposable
{
    private RawConnection(HubConnection connection)
    {
        Connection = connection;
        // Handlers are registered in the constructor, before StartAsync runs, so a message sent
        // right after connecting is not lost.
        connection.On<int, string>(RoomProtocol.Messages.Error, (code, _) => Errors.Enqueue((ErrorCode)code));
        connection.On<int, int>(RoomProtocol.Messages.JoinFailed, (_, reason) => JoinFailures.Enqueue((JoinFailure)reason));
        connection.On<byte[]>(RoomProtocol.Messages.RoomJoined, _ => Interlocked.Increment(ref _roomJoins));
        connection.On<int>(RoomProtocol.Messages.Welcome, _ => Interlocked.Increment(ref _welcomes));
        connection.On<int, string, byte[]>(RoomProtocol.Messages.Call, (_, m, _) => Calls.Enqueue(m));
    }

    /// <summary>
    /// SignalR raises its callbacks off the test's thread, so these are written with Interlocked
    /// and read with Volatile.
    /// </summary>
    private int _roomJoins;
    private int _welcomes;
    private int _closed;

    public HubConnection Connection { get; }

    public ConcurrentQueue<ErrorCode> Errors { get; } = new();

    public ConcurrentQueue<JoinFailure> JoinFailures { get; } = new();

    public ConcurrentQueue<string> Calls { get; } = new();

    public int RoomJoins => Volatile.Read(ref _roomJoins);

    public int Welcomes => Volatile.Read(ref _welcomes);

    public bool Closed => Volatile.Read(ref _closed) == 1;

    public static async Task<RawConnection> OpenAsync(
        Uri hub, string version, string? nickName = "raw", Action<HubConnection>? configure = null)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(hub, HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .AddMessagePackProtocol()
            .Build();
        configure?.Invoke(connection);
        var raw = new RawConnection(connection);
        connection.Closed += _ =>
        {
            Interlocked.Exchange(ref raw._closed, 1);
            return Task.CompletedTask;
        };
        await connection.StartAsync();
        if (nickName is not null)
        {
            await connection.InvokeAsync(RoomProtocol.Requests.Hello, version, nickName);
        }

        return raw;
    }

    /// <summary>
    /// Takes the arguments already encoded, so a test can pass bytes that no encoder would produce.
    /// </summary>
    public Task Call(CallTarget target, string method, byte[] args) =>
        Connection.InvokeAsync(RoomProtocol.Requests.Call, (int)target, 0, method, args);

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
