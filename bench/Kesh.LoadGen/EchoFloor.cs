/*
 * Measures how long a 64-byte message takes to cross a local WebSocket and come back. MeasureAsync
 * starts this program again as the echo process, which runs ServeAsync; the child prints its port
 * on standard output, the parent connects and sends one message at a time, and closing the child's
 * standard input ends it. Both sides take Stopwatch stamps, whose clock is shared by processes on
 * one machine, so the trip can be split into its two directions, each gathered in its own
 * Histogram.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kesh.LoadGen;

/// <summary>
/// The floor under any relay on this machine: a bare Kestrel WebSocket echo in a second process, pinged at the
/// idle run's pace (one message every 25 ms). A relay crosses the same two sockets plus its own work, so its
/// idle latency cannot go below this round trip.
/// </summary>
internal static class EchoFloor
{
    private const int PaceMs = 25;

    /// <summary>
    /// The exit code is 1 when the echo process gave no port and so no histogram came back, 0
    /// otherwise.
    /// </summary>
    public static async Task<int> RunAsync(int seconds) => await MeasureAsync(seconds, PaceMs).ConfigureAwait(false) is null ? 1 : 0;

    /// <summary>Times the echo one message every <paramref name="paceMs"/>; prints and returns the round trips.</summary>
    public static async Task<Histogram?> MeasureAsync(int seconds, int paceMs)
    {
        // The start info must redirect both standard streams: the port comes over one, and closing
        // the other is the signal to stop.
        using var echo = Process.Start(SelfLaunch.StartInfo(["--floor-echo"]))!;
        try
        {
            var line = await echo.StandardOutput.ReadLineAsync().ConfigureAwait(false);
            if (line is null || !line.StartsWith("@PORT ", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("kesh-loadgen: the echo process did not start");
                return null;
            }

            var port = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/"), CancellationToken.None).ConfigureAwait(false);
            // At 30 s and 25 ms this gives 1200 measured messages; the loop sends 40 more that go
            // unrecorded, about one extra second.
            var count = seconds * 1000 / paceMs;
            var (trip, inward, outward) = (new Histogram(), new Histogram(), new Histogram());
            var message = new byte[64];
            var reply = new byte[256];
            for (var i = 0; i < count + 40; i++)
            {
                Thread.Sleep(paceMs);
                var sent = Stopwatch.GetTimestamp();
                BinaryPrimitives.WriteInt64LittleEndian(message, sent);
                await socket.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
                var got = 0;
                // One receive may return only part of the 64 bytes, so reads are placed one behind
                // the other until the whole echo is in.
                while (got < message.Length)
                {
                    got += (await socket.ReceiveAsync(reply.AsMemory(got), CancellationToken.None).ConfigureAwait(false)).Count;
                }

                var back = Stopwatch.GetTimestamp();
                // The server wrote its arrival time over bytes 8 to 15; bytes 0 to 7 still hold
                // the send time.
                var seen = BinaryPrimitives.ReadInt64LittleEndian(reply.AsSpan(8));
                if (i >= 40)
                {
                    // The first few warm the code paths up, as a load run's warm-up does.
                    trip.Record(Micros(back - sent));
                    inward.Record(Micros(seen - sent));
                    outward.Record(Micros(back - seen));
                }
            }

            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
            Console.WriteLine($"bare WebSocket echo on this machine, {count} messages {paceMs} ms apart:");
            Console.WriteLine(Row("round trip", trip));
            Console.WriteLine(Row("  client to server", inward));
            Console.WriteLine(Row("  server to client", outward));
            return trip;
        }
        finally
        {
            // End of input lets ReadToEndAsync in ServeAsync return and the server stop. Being in
            // the finally, this also runs after a failed start or an exception.
            echo.StandardInput.Close();
            if (!echo.WaitForExit(5000))
            {
                echo.Kill();
            }
        }
    }

    /// <summary>The echo process: stamps when each message arrives and sends it back; ends when its input closes.</summary>
    public static async Task<int> ServeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Console logging would share standard output with the port line, and the parent takes the
        // first line it reads as that one.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, known only once StartAsync has bound it.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var buffer = new byte[4096];
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                    break;
                }

                // The stamp fills bytes 8 to 15, so a shorter message goes back unchanged.
                if (result.Count >= 16)
                {
                    BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(8), Stopwatch.GetTimestamp());
                }

                await socket.SendAsync(buffer.AsMemory(0, result.Count), WebSocketMessageType.Binary, true,
                    CancellationToken.None).ConfigureAwait(false);
            }
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine($"@PORT {new Uri(address).Port}");
        Console.Out.Flush();
        await Console.In.ReadToEndAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Multiplying before dividing keeps the precision: at 10,000,000 ticks a second, 1,234 ticks
    /// give 123 µs. It is meant for intervals, since a large raw timestamp could overflow the
    /// product.
    /// </summary>
    private static long Micros(long ticks) => ticks * 1_000_000 / Stopwatch.Frequency;

    private static string Row(string name, Histogram h) => string.Create(CultureInfo.InvariantCulture,
        $"  {name,-20} p50 {h.Quantile(0.5) / 1000.0,6:F3} ms   p99 {h.Quantile(0.99) / 1000.0,6:F3} ms");
}
