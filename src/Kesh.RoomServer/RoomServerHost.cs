using System.Net;
using Kesh.Rooms;
using Kesh.Rooms.Diagnostics;
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Hubs;
using Kesh.RoomServer.Metrics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Prometheus;

namespace Kesh.RoomServer;

/// <summary>Builds the server: Kestrel, the hub at /rooms, a co-hosted Orleans silo, /healthz and /metrics.</summary>
public static class RoomServerHost
{
    public const string DefaultUrl = "http://127.0.0.1:5180";

    public static WebApplication Build(string[] args)
    {
        // Settings sit beside the program, not in whatever folder a service manager starts it from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var settings = builder.Configuration.GetSection(RoomServerSettings.Section).Get<RoomServerSettings>()
            ?? new RoomServerSettings();
        builder.Services.Configure<RoomServerSettings>(builder.Configuration.GetSection(RoomServerSettings.Section));
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        var openFiles = OpenFileLimit.RaiseSoftLimit();
        builder.Services.AddSingleton<RoomMetrics>();
        builder.Services.AddSingleton<MetricsExport>();
        builder.Services.AddSingleton(services => new ConnectionAdmission(
            openFiles, services.GetRequiredService<RoomMetrics>(), services.GetRequiredService<ILogger<ConnectionAdmission>>()));
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureEndpointDefaults(listen =>
        {
            var admission = listen.ApplicationServices.GetRequiredService<ConnectionAdmission>();
            listen.Use(next => connection => admission.AdmitAsync(connection, next));
        }));
        builder.Services.AddSingleton<HubOutbox>();
        builder.Services.AddSingleton<ShutdownNotice>();
        builder.Services.AddSingleton(new RequestValidator(settings.Limits));

        var signalR = builder.Services.AddSignalR(o =>
        {
            o.KeepAliveInterval = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(settings.ClientTimeoutSeconds);
            o.MaximumReceiveMessageSize = settings.MaxFrameBytes;
            o.EnableDetailedErrors = false;
        }).AddMessagePackProtocol();

        builder.UseOrleans(silo =>
        {
            if (string.IsNullOrEmpty(settings.Redis))
            {
                silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort, null, settings.ServiceId,
                    settings.ClusterId);
            }
            else
            {
                silo.UseRedisClustering(settings.Redis);
                silo.Configure<Orleans.Configuration.ClusterOptions>(o =>
                {
                    o.ClusterId = settings.ClusterId;
                    o.ServiceId = settings.ServiceId;
                });
                silo.ConfigureEndpoints(IPAddress.Parse(settings.AdvertisedAddress), settings.SiloPort,
                    settings.GatewayPort);
            }
        });
        if (!string.IsNullOrEmpty(settings.Redis))
        {
            signalR.AddStackExchangeRedis(settings.Redis);
        }

        var app = builder.Build();
        app.UseWebSockets();
        app.MapHub<RoomHub>(RoomProtocol.HubPath, o => o.Transports = HttpTransportType.WebSockets);
        app.MapGet("/healthz", () => "ok");
        var export = app.Services.GetRequiredService<MetricsExport>();
        app.MapMetrics("/metrics", export.Registry);
        var admission = app.Services.GetRequiredService<ConnectionAdmission>();
        app.Lifetime.ApplicationStarted.Register(admission.CountFilesAtStart);
        return app;
    }
}
