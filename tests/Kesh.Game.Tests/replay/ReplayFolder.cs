namespace Kesh.Game.Tests.replay;

/// <summary>A fresh replays folder for one test; the game's own folder setting is put back on dispose.</summary>
internal sealed class ReplayFolder : IDisposable
{
    private readonly string? _old = ReplayStore.folder;

    public ReplayFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kesh-replays-" + Guid.NewGuid().ToString("N"));
        ReplayStore.folder = Path;
    }

    public string Path { get; }

    public List<string> Files => ReplayStore.list(Path);

    /// <summary>Reads the one file the test made and checks it; fails with the file's own message.</summary>
    public static (Replay Replay, ReplayCheck Check) Checked(string file)
    {
        var replay = ReplayStore.read(file, out var error);
        Assert.True(replay is not null, error);
        return (replay!, ReplayRun.check(replay!));
    }

    public void Dispose()
    {
        ReplayStore.folder = _old;
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
