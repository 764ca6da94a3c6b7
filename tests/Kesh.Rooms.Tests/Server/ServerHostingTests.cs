using System.Diagnostics;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer;

namespace Kesh.Rooms.Tests.Server;

/// <summary>kesh-server as a process: where its settings come from, and what it does at its open-files limit.</summary>
public sealed class ServerHostingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder, deleted only after
    /// the test has disposed of its server.
    /// </summary>
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("kesh-server-cwd-").FullName;

    public void Dispose() => Directory.Delete(_elsewhere, true);

    [Fact]
    public async Task Started_from_another_folder_it_loads_the_settings_beside_it_and_writes_plain_lines()
    {
        await using var server = ServerProcess.Start(_elsewhere);
        await server.ListeningAsync();

        // The settings beside the program ask for one plain line an entry, stamped with the time.
        var lines = server.Lines;
        Assert.All(lines, line => Assert.Null(ServerProcess.JsonMessage(line)));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l,
            @"^\d\d:\d\d:\d\d info: Microsoft\.Hosting\.Lifetime\[\d+\] Now listening on: http://127\.0\.0\.1:\d+$"));
        Assert.Contains(lines, l => l.Contains("Content root path: " + AppContext.BaseDirectory.TrimEnd('/'), StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("warn:", StringComparison.Ordinal) || l.Contains("fail:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_log_collector_gets_json_entries_when_it_asks()
    {
        await using var server = ServerProcess.Start(_elsewhere, null, "--Logging:Console:FormatterName=json");
        await server.ListeningAsync();

        var messages = server.Lines.Select(ServerProcess.JsonMessage).ToList();
        Assert.Contains(messages, m => m is not null && m.StartsWith("Now listening on", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Its_version_option_and_its_welcome_give_the_release_the_build_stamped()
    {
        var stamped = typeof(ServerBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!
            .InformationalVersion.Split('+')[0];
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, WorkingDirectory = _elsewhere };
        start.ArgumentList.Add(ServerProcess.ProgramPath);
        start.ArgumentList.Add("--version");
        using (var printing = Process.Start(start)!)
        {
            var printed = await printing.StandardOutput.ReadToEndAsync();
            await printing.WaitForExitAsync();
            Assert.Equal(0, printing.ExitCode);
            Assert.Equal($"kesh-server {stamped}\n", printed);
        }

        await using var server = ServerProcess.Start(_elsewhere);
        var address = await server.ListeningAsync();
        using var client = new SignalRRoomClient(new Uri(address, RoomProtocol.HubPath));
        Assert.Null(client.ServerVersion);
        client.Connect("v2.3");
        await WaitFor(() => client.ServerVersion is not null);
        Assert.Equal(stamped, client.ServerVersion);
    }

    [Fact]
    public async Task At_its_open_files_limit_it_refuses_new_connections_once_logged_and_keeps_the_open_ones()
    {
        await using var server = ServerProcess.Start(_elsewhere, openFilesLimit: 700);
        var address = await server.ListeningAsync();
        // The player and the first socket connect before the crowd, because the test is about
        // connections already open when the limit is reached.
        await using var player = await RawConnection.OpenAsync(new Uri(address, RoomProtocol.HubPath), "1");
        using var first = await HttpSocket.OpenAsync(address);
        Assert.Equal("200 ok", await first.GetAsync("/healthz"));

        // Far more than the limit leaves for connections; each refused one hears 503 at once.
        var crowd = new List<HttpSocket>();
        try
        {
            for (var i = 0; i < 500; i++)
            {
                crowd.Add(await HttpSocket.OpenAsync(address));
            }

            // The last socket has sent nothing, so this status is the server's answer to the
            // connection itself.
            Assert.StartsWith("503", await crowd[^1].ReadStatusAsync());
            Assert.Equal("200 ok", await first.GetAsync("/healthz"));
            // The player has joined no room, so the NotInRoom error proves that its old connection
            // still carries a call and its reply.
            await player.Call(CallTarget.Others, "m", ValueCodec.EncodeArguments([]));
            await WaitFor(() => player.Errors.Contains(ErrorCode.NotInRoom));
            Assert.False(server.HasExited);
            // Many connections are refused, yet the log may mention it only once.
            Assert.Single(server.Lines, l => l.Contains("Refusing new connections", StringComparison.Ordinal));
        }
        finally
        {
            crowd.ForEach(c => c.Dispose());
        }
    }

    private static async Task WaitFor(Func<bool> condition)
    {
        // Polls every 20 ms and fails the test after ten seconds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(20);
        }
    }

    /// <summary>One kept-alive HTTP/1.1 connection, read by hand.</summary>
    private sealed class HttpSocket : IDisposable
    {
        private readonly TcpClient _tcp;
        private readonly NetworkStream _stream;

        private HttpSocket(TcpClient tcp)
        {
            _tcp = tcp;
            _stream = tcp.GetStream();
        }

        public static async Task<HttpSocket> OpenAsync(Uri address)
        {
            var tcp = new TcpClient();
            await tcp.ConnectAsync(address.Host, address.Port);
            return new HttpSocket(tcp);
        }

        /// <summary>"status body" of one GET whose body is short and sent in one chunk.</summary>
        public async Task<string> GetAsync(string path)
        {
            await _stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: test\r\n\r\n"));
            var response = await ReadAsync(text => text.EndsWith("\r\n0\r\n\r\n", StringComparison.Ordinal));
            // After the headers a chunked body reads "2\r\nok\r\n0\r\n\r\n"; split at line ends,
            // item 0 is the chunk size and item 1 the text "ok".
            var chunk = response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..].Split("\r\n");
            return $"{Status(response)} {chunk[1]}";
        }

        /// <summary>
        /// Stops at the first line end, so it needs neither a body nor a closed connection.
        /// </summary>
        public async Task<string> ReadStatusAsync() =>
            Status(await ReadAsync(text => text.Contains("\r\n", StringComparison.Ordinal)));

        public void Dispose() => _tcp.Dispose();

        /// <summary>
        /// "HTTP/1.1 200 OK" splits into version, code and the rest, and the code is returned.
        /// </summary>
        private static string Status(string response) => response.Split(' ', 3)[1];

        private async Task<string> ReadAsync(Func<string, bool> complete)
        {
            // The ten seconds cover the whole response, not each read.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var text = new StringBuilder();
            var buffer = new byte[1024];
            while (!complete(text.ToString()))
            {
                var read = await _stream.ReadAsync(buffer, timeout.Token);
                // Zero bytes means the server closed the connection, so whatever has arrived is
                // returned.
                if (read == 0)
                {
                    break;
                }

                text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }

            return text.ToString();
        }
    }
}
