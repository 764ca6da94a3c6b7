using System.Net;
using Kesh.Rooms;
using Kesh.Rooms.Diagnostics;
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Cluster;
using Kesh.RoomServer.Hubs;
using Kesh.RoomServer.Metrics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orleans.Configuration;

namespace Kesh.RoomServer;

/// <summary>
/// Builds the server: Kestrel with the hub at /rooms and /healthz (the ads are mapped by the program), a
/// co-hosted Orleans silo, and /metrics on its own loopback address.
/// </summary>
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

        // Orleans' placement retries log each grain activation at Information, two long lines a time;
        // any client can cause activations, so that would be log volume any client can buy.
        builder.Logging.AddFilter("Polly", LogLevel.Warning);

        var openFiles = OpenFileLimit.RaiseSoftLimit();
        builder.Services.AddSingleton<RoomMetrics>();
        builder.Services.AddSingleton<Ads.HouseAdMetrics>();
        builder.Services.AddSingleton<MetricsExport>();
        var metricsUrl = string.IsNullOrWhiteSpace(settings.MetricsUrl)
            ? MetricsServer.DefaultUrl(builder.Configuration[WebHostDefaults.ServerUrlsKey])
            : settings.MetricsUrl;
        builder.Services.AddSingleton(services => new MetricsServer(
            services.GetRequiredService<MetricsExport>(), metricsUrl, services.GetRequiredService<ILogger<MetricsServer>>()));
        builder.Services.AddHostedService(services => services.GetRequiredService<MetricsServer>());
        builder.Services.AddSingleton(services => new ConnectionAdmission(
            openFiles, services.GetRequiredService<RoomMetrics>(), services.GetRequiredService<ILogger<ConnectionAdmission>>(),
            settings.Limits.PressuredConnectionsPerAddress));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // A socket that sends nothing, or nothing more, gives its place back soon.
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(15);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
            kestrel.ConfigureEndpointDefaults(listen =>
            {
                var admission = listen.ApplicationServices.GetRequiredService<ConnectionAdmission>();
                listen.Use(next => connection => admission.AdmitAsync(connection, next));
            });
        });
        builder.Services.AddSingleton<HubOutbox>();
        builder.Services.AddSingleton<ShutdownNotice>();
        builder.Services.AddSingleton(new RequestValidator(settings.Limits));
        builder.Services.AddSingleton(new AddressGuard(settings.Limits));
        builder.Services.AddSingleton<ClusterRooms>();
        builder.Services.AddSingleton<LocalGuessBudget>();
        if (string.IsNullOrEmpty(settings.Redis))
        {
            builder.Services.AddSingleton<GuessBudget>(services => services.GetRequiredService<LocalGuessBudget>());
            builder.Services.AddSingleton<IHeldRooms, NoHeldRooms>();
        }
        else
        {
            var redis = StackExchange.Redis.ConfigurationOptions.Parse(settings.Redis);
            redis.AbortOnConnectFail = false;
            builder.Services.AddSingleton<StackExchange.Redis.IConnectionMultiplexer>(
                _ => StackExchange.Redis.ConnectionMultiplexer.Connect(redis));
            builder.Services.AddSingleton<GuessBudget>(services => new RedisGuessBudget(
                services.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>(), settings.ClusterId,
                settings.Limits.FailedJoinsPerAddressPerHour, services.GetRequiredService<LocalGuessBudget>(),
                services.GetRequiredService<ILogger<RedisGuessBudget>>()));
            builder.Services.AddSingleton<IHeldRooms>(services => new RedisHeldRooms(
                services.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>(), settings.ClusterId,
                services.GetRequiredService<ILogger<RedisHeldRooms>>()));
        }

        builder.Services.AddSingleton(services => new LobbyWatch(settings.Limits,
            services.GetRequiredService<ConnectionAdmission>(), services.GetRequiredService<ILogger<LobbyWatch>>()));
        builder.Services.AddHostedService(services => services.GetRequiredService<LobbyWatch>());
        builder.Services.AddSingleton(new NegotiateLimit());
        builder.Services.AddSingleton(new BufferBudget(settings.Limits.MaxBufferedBytesTotal));
        builder.Services.AddSingleton<ServerGuards>();
        builder.Services.AddHostedService<ClusterWatch>();
        builder.Services.AddHostedService<KeepAlive>();

        var signalR = builder.Services.AddSignalR(o =>
        {
            // The server's pings are its own (KeepAlive), sent only to connections that heard nothing else.
            o.KeepAliveInterval = TimeSpan.FromDays(1);
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(settings.ClientTimeoutSeconds);
            o.MaximumReceiveMessageSize = settings.MaxFrameBytes;
            o.EnableDetailedErrors = false;
            o.HandshakeTimeout = TimeSpan.FromSeconds(settings.Limits.HelloTimeoutSeconds);

            // Arguments are MessagePack bin; the JSON protocol would carry them as base64 text no client expects.
            o.SupportedProtocols = ["messagepack"];
        }).AddMessagePackProtocol(o => o.SerializerOptions = o.SerializerOptions.WithResolver(
            MessagePack.Resolvers.CompositeResolver.Create([new ShortStrings()], [o.SerializerOptions.Resolver])));

        builder.UseOrleans(silo =>
        {
            // The directory cache keeps an entry for every grain ever placed until it is pushed out, even
            // after the grain is gone: with the default million entries, lobbies any client can name grew
            // the heap by about 330 bytes each.
            silo.Configure<GrainDirectoryOptions>(o => o.CacheSize = settings.DirectoryCacheSize);
            if (string.IsNullOrEmpty(settings.Redis))
            {
                silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort, null, settings.ServiceId,
                    settings.ClusterId);
            }
            else
            {
                silo.UseRedisClustering(settings.Redis);

                // The default directory deactivates every grain whose entry lived on a server that died, rooms
                // alive on the survivors included; this one recovers those entries from the survivors instead.
#pragma warning disable ORLEANSEXP003 // marked for evaluation in this Orleans version; the default loses live rooms
                silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003

                // Until the lease on a dead server's share of the directory ends, no grain in it can be placed:
                // no new room or lobby whose key falls there. The dead server stops itself once it learns it
                // was voted out, so a short lease is enough.
                silo.Configure<GrainDirectoryOptions>(o => o.RangeLeaseDuration = TimeSpan.FromSeconds(settings.DirectoryLeaseSeconds));
                silo.Configure<Orleans.Configuration.ClusterOptions>(o =>
                {
                    o.ClusterId = settings.ClusterId;
                    o.ServiceId = settings.ServiceId;
                });
                silo.ConfigureEndpoints(IPAddress.Parse(settings.AdvertisedAddress), settings.SiloPort,
                    settings.GatewayPort);

                // A dead server is declared after this many missed probes, well inside the clients' keep-alive
                // time-out, so its players are reported gone before anyone would have given up on them.
                silo.Configure<ClusterMembershipOptions>(o =>
                {
                    o.ProbeTimeout = TimeSpan.FromSeconds(settings.ProbeSeconds);
                    o.NumMissedProbesLimit = settings.MissedProbes;
                });
            }
        });
        if (!string.IsNullOrEmpty(settings.Redis))
        {
            signalR.AddStackExchangeRedis(settings.Redis);
        }

        // Whichever lifetime manager SignalR was given, the hub's wraps it to know this server's connections.
        var manager = builder.Services.Last(d => d.ServiceType == typeof(HubLifetimeManager<>)).ImplementationType!
            .MakeGenericType(typeof(RoomHub));
        builder.Services.AddSingleton(services =>
            new LocalConnections((HubLifetimeManager<RoomHub>)ActivatorUtilities.CreateInstance(services, manager)));
        builder.Services.AddSingleton<HubLifetimeManager<RoomHub>>(services => services.GetRequiredService<LocalConnections>());
        builder.Services.AddSingleton<IHubActivator<RoomHub>, RoomHubActivator>();
        builder.Services.AddSingleton(services => ActivatorUtilities.CreateInstance<HubConnectionHandler<RoomHub>>(
            services, ActivatorUtilities.CreateInstance<HubScope>(services)));

        builder.Services.RemoveAll<Orleans.Statistics.IEnvironmentStatisticsProvider>();
        builder.Services.AddSingleton<Orleans.Statistics.IEnvironmentStatisticsProvider, ProcessStatistics>();

        var app = builder.Build();
        app.UseMiddleware<AddressLimit>();
        app.UseWebSockets();
        app.MapHub<RoomHub>(RoomProtocol.HubPath, o => o.Transports = HttpTransportType.WebSockets);
        app.MapGet("/healthz", () => "ok");
        var admission = app.Services.GetRequiredService<ConnectionAdmission>();
        app.Lifetime.ApplicationStarted.Register(admission.CountFilesAtStart);
        return app;
    }
}
