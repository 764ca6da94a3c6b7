/*
 * Supplies the social tests with a store in memory, a searchable log and SocialRig, which wires
 * the real client to a fake graph service in a world without a window. The rig's constructor
 * builds the HTTP clients, the social client, the world and FBManager, then subscribes to
 * FBManager's static events and records them as text in Events. Nothing moves by itself: tests
 * call ReadyAsync first and then StepUntilAsync, which step the world until a condition holds.
 * Dispose has to run before another rig is built, because the statics are shared.
 */
using System.Collections.Concurrent;
using Kesh.Desktop.Social;
using Kesh.Game;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Tests.Social;

/// <summary>A keyring stand-in that remembers what it was given.</summary>
internal sealed class MemoryTokenStore : ITokenStore
{
    public string? Value { get; private set; }

    /// <summary>
    /// Counts calls to Write only; Clear empties the value but leaves the count alone.
    /// </summary>
    public int Writes { get; private set; }

    public string? Read() => Value;

    public void Write(string value)
    {
        Value = value;
        Writes++;
    }

    public void Clear() => Value = null;
}

/// <summary>Every log line, as text, to search for what must never be in it.</summary>
internal sealed class TextLogger : ILogger
{
    /// <summary>
    /// Lines may be logged from other threads while a test reads Text, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public string Text => string.Join('\n', _lines);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        // The exception is added in full, so a secret inside its message or stack trace would be
        // found by a search too.
        _lines.Enqueue(formatter(state, exception) + (exception is null ? string.Empty : " " + exception));
    }
}

/// <summary>
/// The desktop social client against the fake graph service in a headless world: the real HTTP set-up,
/// the real fetch and decode, a texture maker without a window, and FBManager on top.
/// </summary>
internal sealed class SocialRig : IDisposable
{
    /// <summary>
    /// How long a condition may take before the test fails, unless a call gives its own patience.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly ServiceProvider _http;
    private int _textures;

    public SocialRig(FakeGraphService graph, ITokenStore? store, SocialLimits? limits = null)
    {
        limits ??= new SocialLimits();
        _http = SocialHttp.Build(limits, graph.Trust);
        var factory = _http.GetRequiredService<IHttpClientFactory>();
        var api = new GraphApi(factory.CreateClient(SocialHttp.Graph), graph.BaseUrl, FakeGraphService.AppId, FakeGraphService.ClientToken, limits);
        var pictures = new PictureFetcher(factory.CreateClient(SocialHttp.Pictures), graph.BaseUrl, limits);
        // The store is passed as a function, and a null store stands for a machine without a
        // keyring.
        Client = new GraphSocialClient(api, pictures, () => store, Upload, limits, Log);
        World = new World(new WorldOptions { Log = Log });
        World.AddService(Client);
        // Cleared before the component is created, so that no instance from elsewhere is taken for
        // this rig's.
        FBManager.myInstance = null;
        Fb = World.CreateObject(FBManager.OBJECT_NAME).AddComponent<FBManager>(f => f.mClient = Client);
        FBManager.onFBLoginSuccess += OnSuccess;
        FBManager.onFBLoginFailure += OnFailure;
        FBManager.onFBLogoutSuccess += OnLogout;
        FBManager.onFBNameRecvd += OnName;
        FBManager.onFBLoginCode += OnCode;
        // The first step comes after the subscriptions, so events raised by stepping are recorded
        // from the start.
        World.Step();
    }

    public TextLogger Log { get; } = new();

    public World World { get; }

    public GraphSocialClient Client { get; }

    public FBManager Fb { get; }

    public List<string> Events { get; } = [];

    public Task StepUntilAsync(Func<bool> done, string what) => StepUntilAsync(done, what, Patience);

    public async Task StepUntilAsync(Func<bool> done, string what, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        // The condition is checked before each step, so one that already holds returns at once.
        // The 10 ms pause gives network work time to finish between steps, and a timeout reports
        // the events and the log.
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"never {what}; events: {string.Join(", ", Events)}\nlog:\n{Log.Text}");
            await Task.Delay(10);
            World.Step();
        }
    }

    /// <summary>
    /// A later login raises the same "success", so this tells something only when awaited before
    /// any login.
    /// </summary>
    public Task ReadyAsync() => StepUntilAsync(() => Events.Contains("success"), "initialised");

    /// <summary>A raw image showing the local avatar, as the title screen's picture starts.</summary>
    public RawImage Picture()
    {
        var raw = World.CreateObject("profilePic").AddComponent<RawImage>();
        raw.Texture = World.Resources.LoadTexture("avatars/1");
        return raw;
    }

    /// <summary>A seat's picture frame: the avatar "Image" shown, "fb" hidden.</summary>
    public SceneObject Seat()
    {
        var pic = World.CreateObject("seatPic");
        pic.CreateChild("Image").AddComponent<Image>();
        var fb = pic.CreateChild("fb");
        fb.AddComponent<RawImage>();
        // Starts hidden, so a test can take an active "fb" as proof that a picture was shown.
        fb.SetActive(false);
        return pic;
    }

    public void Dispose()
    {
        // Static events would otherwise keep this rig alive and go on feeding its Events from
        // later rigs.
        FBManager.onFBLoginSuccess -= OnSuccess;
        FBManager.onFBLoginFailure -= OnFailure;
        FBManager.onFBLogoutSuccess -= OnLogout;
        FBManager.onFBNameRecvd -= OnName;
        FBManager.onFBLoginCode -= OnCode;
        // Copied first, because destroying a root may change the collection being walked.
        foreach (var root in World.Roots.ToArray())
        {
            root.Destroy();
        }

        World.Step();
        FBManager.myInstance = null;
        // The client goes before the provider that its HTTP clients came from.
        Client.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// Keeps only the size, not the pixels. The counter rises before use, so the first path is
    /// "social/picture-1" and each later one differs.
    /// </summary>
    private Texture? Upload(FetchedPicture p) => new("social/picture-" + (++_textures), p.Width, p.Height);

    private void OnSuccess() => Events.Add("success");

    private void OnFailure() => Events.Add("failure");

    private void OnLogout() => Events.Add("logout");

    private void OnName(string name) => Events.Add("name " + name);

    private void OnCode(string code, string address) => Events.Add("code " + code + " at " + address);
}
