using Kesh.RoomServer;
using Kesh.RoomServer.Ads;

// Everything else on the command line is configuration, the ASP.NET Core way (--Rooms:Redis=..., --urls ...).
if (args is ["--version"])
{
    Console.WriteLine($"kesh-server {ServerBuild.Version}");
    return 0;
}

var app = RoomServerHost.Build(args);
app.MapHouseAds();
await app.RunAsync().ConfigureAwait(false);
return 0;
