/*
 * Gives a test its own D-Bus session bus and GNOME keyring daemon, run as child processes whose
 * home, data and runtime folders lie under one given folder. A caller asks Missing first, then
 * awaits StartAsync, which starts the bus, reads its address, starts the daemon on that address
 * and polls until the Secret Service name has an owner. The returned object owns both processes
 * until Dispose, and its Address is what a program needs to reach them.
 */
using System.Diagnostics;

namespace Kesh.Desktop.Tests.Social;

/// <summary>
/// A session bus and a keyring daemon of its own, in a folder of its own, unlocked with a throw-away
/// password: the Secret Service as a desktop session has it, without touching the machine's.
/// </summary>
internal sealed class PrivateKeyring : IDisposable
{
    private readonly Process _bus;
    private readonly Process _keyring;

    private PrivateKeyring(Process bus, Process keyring, string address, string folder)
    {
        _bus = bus;
        _keyring = keyring;
        Address = address;
        Folder = folder;
    }

    /// <summary>The DBUS_SESSION_BUS_ADDRESS for a program that should use this keyring.</summary>
    public string Address { get; }

    /// <summary>Where the keyring keeps its (encrypted) files.</summary>
    public string Folder { get; }

    /// <summary>What is missing for a keyring, or null when all is there; ./test.sh installs it.</summary>
    public static string? Missing()
    {
        // Stops at the first absent tool, so a caller hears of one missing piece at a time.
        foreach (var tool in (string[])["/usr/bin/dbus-daemon", "/usr/bin/dbus-send", "/usr/bin/gnome-keyring-daemon"])
        {
            if (!File.Exists(tool))
            {
                return tool;
            }
        }

        // Searches below /usr/lib at any depth, because the library may sit in a folder named
        // after the architecture.
        return Directory.EnumerateFiles("/usr/lib", "libsecret-1.so.0", SearchOption.AllDirectories).Any() ? null : "libsecret-1.so.0";
    }

    public static async Task<PrivateKeyring> StartAsync(string folder)
    {
        var runtime = Path.Combine(folder, "run");
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException("the Secret Service is a Linux desktop's");
        }

        // A runtime directory must be open to its owner alone, which is mode 0700.
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var bus = Start("/usr/bin/dbus-daemon", folder, null, "--session", "--nofork", "--nopidfile", "--print-address=1");
        // The first line on standard output is the address, because of --print-address=1. Output
        // that ends early gives null and the exception below; ten silent seconds give a
        // TimeoutException.
        var address = await bus.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10))
            ?? throw new InvalidOperationException("the session bus gave no address");
        var keyring = Start("/usr/bin/gnome-keyring-daemon", folder, address, "--foreground", "--unlock", "--components=secrets");
        // With --unlock the daemon reads the password from standard input up to its end, so the
        // stream has to be closed after writing.
        await keyring.StandardInput.WriteAsync("kesh-test-keyring");
        keyring.StandardInput.Close();
        // Built before the polling, so that giving up can end both processes through Dispose.
        var ready = new PrivateKeyring(bus, keyring, address, Path.Combine(folder, "data", "keyrings"));
        // A started daemon is not yet a reachable one, so the bus is asked who owns the name: up
        // to 100 times, 100 ms apart, which is at least ten seconds.
        for (var i = 0; i < 100; i++)
        {
            var ask = Start("/usr/bin/dbus-send", folder, address, "--session", "--print-reply", "--dest=org.freedesktop.DBus",
                "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:org.freedesktop.secrets");
            var answer = await ask.StandardOutput.ReadToEndAsync();
            await ask.WaitForExitAsync();
            if (answer.Contains("boolean true", StringComparison.Ordinal))
            {
                return ready;
            }

            await Task.Delay(100);
        }

        ready.Dispose();
        throw new InvalidOperationException("the keyring daemon never took its name on the bus");
    }

    public void Dispose()
    {
        // The keyring goes before the bus it is connected to. A swallowed
        // InvalidOperationException for one process still lets the other be ended.
        foreach (var p in (Process[])[_keyring, _bus])
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill();
                }
            }
            catch (InvalidOperationException)
            {
            }

            p.Dispose();
        }
    }

    private static Process Start(string program, string folder, string? bus, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["HOME"] = folder;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        info.Environment["XDG_RUNTIME_DIR"] = Path.Combine(folder, "run");
        // An inherited address would lead to the machine's own bus, so it is removed even when no
        // replacement is given, as for the bus process itself.
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        if (bus is not null)
        {
            info.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus;
        }

        return Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program);
    }
}
