using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Kesh.Tests.Shared;

/// <summary>
/// The Redis the cluster tests use: the one test.sh started (KESH_TEST_REDIS), or else one started here
/// when redis-server is installed, on a free loopback port with nothing written to disk.
/// </summary>
public static class TestRedis
{
    private static readonly Lazy<string?> Started = new(Start);

    /// <summary>Why the cluster tests cannot run here, or null when they can.</summary>
    public static string? Missing =>
        Environment.GetEnvironmentVariable("KESH_TEST_REDIS") is { Length: > 0 } || FindServer() is not null
            ? null
            : "redis-server is not installed and KESH_TEST_REDIS is not set; ./test.sh installs and starts one";

    public static string Address => Started.Value ?? throw new InvalidOperationException(Missing);

    private static string? Start()
    {
        if (Environment.GetEnvironmentVariable("KESH_TEST_REDIS") is { Length: > 0 } given)
        {
            return given;
        }

        var server = FindServer();
        if (server is null)
        {
            return null;
        }

        int port;
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        var info = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
        {
            "--port", $"{port}", "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath(),
        })
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
        };
        return $"127.0.0.1:{port}";
    }

    private static string? FindServer() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, "redis-server"))
        .FirstOrDefault(File.Exists);
}

/// <summary>A test that needs Redis; skipped, saying why, only where no redis-server can be had.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (TestRedis.Missing is { } why)
        {
            Skip = why;
        }
    }
}
