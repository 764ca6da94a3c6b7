using Kesh.RoomServer;

var app = RoomServerHost.Build(args);
await app.RunAsync().ConfigureAwait(false);
return 0;
