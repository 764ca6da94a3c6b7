using System.Net;
using Kesh.Desktop.Ads;
using Kesh.Game;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using KTexture = Kesh.Platform.Resources.Texture;

namespace Kesh.Desktop.Tests;

/// <summary>Creatives decoded by the real PNG decoder, uploaded to nothing: no graphics context needed.</summary>
internal sealed class HeadlessPictures : ICreativePictures
{
    public int Uploaded { get; private set; }

    public int Released { get; private set; }

    public Image? Decode(byte[] bytes) => RaylibCreativePictures.DecodePng(bytes);

    public KTexture Upload(Image image, string name)
    {
        Uploaded++;
        var texture = new KTexture(name, image.Width, image.Height);
        Raylib.UnloadImage(image);
        return texture;
    }

    public void Discard(Image image) => Raylib.UnloadImage(image);

    public void Release(KTexture texture) => Released++;
}

/// <summary>
/// A headless game world holding just the ad helper, on the manual clock, over a real HTTP ad network; the
/// frames are stepped while the test waits for the network, so real sockets and game time move together.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    private readonly GameSettings _oldSettings = GameSettings.current;

    public AdWorld(Uri server, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        Network = new HttpAdNetwork(server, Pictures, NullLogger.Instance, handler, timeout);
        GameSettings.current = new GameSettings();
        AdHelper.networkFactory = () => Network;
        AdHelper.openLink = Opened.Add;
        World = new World(new WorldOptions { Clock = new ManualClock(1.0 / 60.0), Seed = 1 });
        World.Scenes.Register("TitleScene", static w => AdHelperBuilder.Build(w));
        World.Scenes.Load("TitleScene");
        World.Step();
    }

    public World World { get; }

    public HttpAdNetwork Network { get; }

    public HeadlessPictures Pictures { get; } = new();

    public List<Uri> Opened { get; } = [];

    public AdHelper Ads => AdHelper.myInstance!;

    public SceneObject Obj(string path) => World.Find(AdHelper.OBJECT_NAME)!.Find(path)!;

    /// <summary>Steps frames until <paramref name="done"/>, giving the sockets real time between them.</summary>
    public async Task<bool> UntilAsync(Func<bool> done, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            World.Step();
            await Task.Delay(5);
        }

        return true;
    }

    public void Dispose()
    {
        foreach (var root in World.Roots.ToArray())
        {
            root.Destroy();
        }

        AdHelper.networkFactory = null;
        AdHelper.openLink = null;
        GameSettings.current = _oldSettings;
        Network.Dispose();
    }
}

/// <summary>An ad server in the test's hands: each request is answered by the test's function.</summary>
internal sealed class FakeAdEndpoint(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
{
    public List<string> Requests { get; } = [];

    public static HttpResponseMessage Json(string json) =>
        new(HttpStatusCode.OK) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };

    public static HttpResponseMessage Bytes(byte[] bytes) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(bytes) };

    public static string Answer(string kind, string picture = "/ads/picture/x", int length = 0) =>
        $$"""{"id":"x","kind":"{{kind}}","picture":"{{picture}}","alt":"KESH news","click":"https://kesh.example/","length":{{length}}}""";

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (Requests)
        {
            Requests.Add(request.Method + " " + request.RequestUri!.PathAndQuery);
        }

        return answer(request, cancellationToken);
    }
}
