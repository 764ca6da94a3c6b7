/*
 * Adds the house ads to the built server, then runs it until shutdown.
 */
using Kesh.RoomServer;
using Kesh.RoomServer.Ads;

var app = RoomServerHost.Build(args);
app.MapHouseAds();
await app.RunAsync().ConfigureAwait(false);
return 0;
