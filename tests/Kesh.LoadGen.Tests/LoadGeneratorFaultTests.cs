using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kesh.LoadGen;

namespace Kesh.LoadGen.Tests;

/// <summary>Faults that made the load generator's table mislead, or made it fail to run at all.</summary>
public sealed class LoadGeneratorFaultTests
{
    [Theory]
    [InlineData("/opt/kesh/kesh-loadgen", new[] { "--child", "0" })]
    [InlineData("/usr/share/dotnet/dotnet", new[] { "/opt/kesh/kesh-loadgen.dll", "--child", "0" })]
    [InlineData("/home/me/.dotnet/dotnet.exe", new[] { "/opt/kesh/kesh-loadgen.dll", "--child", "0" })]
    public void A_child_is_started_as_this_program_whichever_way_it_was_started(string processPath, string[] expected)
    {
        var start = SelfLaunch.StartInfo(processPath, "/opt/kesh/kesh-loadgen.dll", ["--child", "0"]);

        Assert.Equal(processPath, start.FileName);
        Assert.Equal(expected, start.ArgumentList);
    }

    [Fact]
    public async Task Started_through_the_dotnet_host_it_starts_its_own_child_process()
    {
        // --floor starts an echo process of this program and times it.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "kesh-loadgen.dll"), "--floor", "--seconds", "1" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(process.ExitCode == 0, await errors);
        Assert.Contains("round trip", await output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_keep_alive_waits_for_a_connection_that_is_still_opening()
    {
        await using var link = new HubLink();

        // Sent on a socket not yet connected, the ping failed and counted as the run's error.
        await link.KeepAliveAsync(TimeSpan.Zero);
    }

    [Fact]
    public async Task A_metrics_reading_slower_than_the_time_out_is_missing_not_fatal()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) };

        // It takes the connection and never answers.
        var sample = await ServerSample.ReadAsync(http, new Uri($"http://127.0.0.1:{port}/metrics"));

        Assert.Null(sample);
    }
}
