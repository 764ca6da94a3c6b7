using System.Text.RegularExpressions;
using Kesh.Tests.Shared;

namespace Kesh.Desktop.Tests;

/// <summary>Two game windows play one online round against each other through the real server.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class OnlineWindowTests : IDisposable
{
    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(240);

    private readonly TempDir _a = new();
    private readonly TempDir _b = new();

    public OnlineWindowTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    [Fact]
    public async Task Two_unattended_windows_meet_in_a_random_room_and_end_with_the_same_win_order()
    {
        await using var server = await TestRoomServer.StartAsync();
        string[] Args(string seed) => ["--online", "2", "--autoplay", "--rounds", "1", "--server", server.BaseAddress.ToString(), "--seed", seed];
        var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = _a.File("config") };
        using var first = KeshProcess.Start(_a.Path, Args("5"), env);
        using var second = KeshProcess.Start(_b.Path, Args("6"), env);
        var results = await Task.WhenAll(first.WaitAsync(RoundLimit), second.WaitAsync(RoundLimit));

        Assert.True(results[0].ExitCode == 0, "first: " + results[0].Error + first.ReadLog());
        Assert.True(results[1].ExitCode == 0, "second: " + results[1].Error + second.ReadLog());
        var logA = first.ReadLog();
        var logB = second.ReadLog();
        Assert.Contains("online: in room CBRoom", logA, StringComparison.Ordinal);
        var orderA = WinOrder().Match(logA);
        var orderB = WinOrder().Match(logB);
        Assert.True(orderA.Success, "no win order in the first log: " + logA);
        Assert.True(orderB.Success, "no win order in the second log: " + logB);
        Assert.Equal(orderA.Groups[1].Value, orderB.Groups[1].Value);
        Assert.DoesNotContain("playing a local table instead", logA, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"online: win order by actor ([0-9,]+)")]
    private static partial Regex WinOrder();
}
