using System.Runtime.InteropServices;

namespace Kesh.Rooms.Diagnostics;

/// <summary>Raises this process's soft limit of open files to its hard limit, for many sockets in one process.</summary>
public static partial class OpenFileLimit
{
    private const int ResourceOpenFiles = 7;

    /// <returns>The soft limit now in force, or -1 where it cannot be read.</returns>
    public static long RaiseSoftLimit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return -1;
        }

        if (GetLimit(ResourceOpenFiles, out var limit) != 0)
        {
            return -1;
        }

        if (limit.Current < limit.Maximum)
        {
            var raised = new ResourceLimit { Current = limit.Maximum, Maximum = limit.Maximum };
            if (SetLimit(ResourceOpenFiles, in raised) == 0)
            {
                return (long)raised.Current;
            }
        }

        return (long)limit.Current;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetLimit(int resource, out ResourceLimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetLimit(int resource, in ResourceLimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }
}
