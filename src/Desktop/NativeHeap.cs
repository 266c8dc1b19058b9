using System.Runtime.InteropServices;

namespace Ringbreak.Desktop;

/// <summary>
/// glibc hands freed heap back to the kernel once 128 KiB lie free at its top. Mesa's software renderer allocates
/// and frees megabytes of small blocks every frame, so under that default each frame faults the same pages in
/// again (measured: a third of a frame's time in the kernel). Keeping the freed heap makes the frame time steady.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int KeepBytes = 256 * 1024 * 1024;

    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(TrimThreshold, KeepBytes);
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc (musl, for one): its allocator has no such setting, and nothing is lost.
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
