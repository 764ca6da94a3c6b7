using System.Diagnostics;

namespace Kesh.LoadGen;

/// <summary>Starts another process of this program, as the apphost or as `dotnet kesh-loadgen.dll`.</summary>
internal static class SelfLaunch
{
    public static ProcessStartInfo StartInfo(IEnumerable<string> args) =>
        StartInfo(Environment.ProcessPath!, typeof(SelfLaunch).Assembly.Location, args);

    /// <param name="processPath">This process's executable: the apphost, or the dotnet host.</param>
    /// <param name="programPath">This program's assembly, which the dotnet host must be given first.</param>
    public static ProcessStartInfo StartInfo(string processPath, string programPath, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(processPath)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (IsDotnetHost(processPath))
        {
            start.ArgumentList.Add(programPath);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    private static bool IsDotnetHost(string processPath) =>
        string.Equals(Path.GetFileNameWithoutExtension(processPath), "dotnet", StringComparison.OrdinalIgnoreCase);
}
