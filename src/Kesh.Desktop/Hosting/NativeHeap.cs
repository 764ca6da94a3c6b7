using System.Runtime.InteropServices;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// Hands the C heap's free pages back to the system. Pictures are painted, fonts rasterised and creatives
/// decoded in native buffers on several threads; once they are textures the buffers are freed, but the C
/// library keeps the pages for later allocations that a settled scene never makes. Done when a scene has
/// loaded, never in a steady frame.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns the free pages of every arena; false where the C library has no such call (not glibc).</summary>
    public static bool GiveBack()
    {
        if (_unavailable)
        {
            return false;
        }

        try
        {
            return Trim(0) != 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint pad);
}
