using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Prometheus;

namespace Kesh.RoomServer.Metrics;

/// <summary>
/// /metrics on an address and port of its own, loopback unless configured: room and connection counts tell a
/// guesser how likely a code is and a connection filler when the server is full, so they are not served on
/// the game's port. A small web host of its own, started and stopped with the server.
/// </summary>
public sealed partial class MetricsServer(MetricsExport export, string url, ILogger<MetricsServer> log) : IHostedService, IAsyncDisposable
{
    private WebApplication? _app;

    /// <summary>Where /metrics is served once started, with the port actually bound.</summary>
    public Uri? Address { get; private set; }

    /// <summary>
    /// The metrics address when none is configured: loopback, on the port after the game's first one, or any
    /// free port when the game's is chosen by the system.
    /// </summary>
    public static string DefaultUrl(string? gameUrls)
    {
        var first = (string.IsNullOrWhiteSpace(gameUrls) ? RoomServerHost.DefaultUrl : gameUrls)
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
        var port = BindingAddress.Parse(first).Port;
        return $"http://127.0.0.1:{(port is > 0 and < 65535 ? port + 1 : 0)}";
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        _app = builder.Build();
        _app.MapMetrics("/metrics", export.Registry);
        await _app.StartAsync(cancellationToken).ConfigureAwait(false);
        var bound = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri(new Uri(bound), "/metrics");
        LogServing(log, Address);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_app is not null)
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _app = null;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Metrics at {Address}")]
    private static partial void LogServing(ILogger logger, Uri address);
}
