using System.Globalization;
using System.Runtime.InteropServices;

namespace Ringbreak.Desktop;

/// <summary>
/// Mesa's software renderer draws with one thread per core by default. For a 540×960 window that is far more
/// threads than there is work: every frame each one is woken, handed a few tiles and waited for, and on the
/// main menu those hand-offs cost about as much as the drawing. Measured on 15 cores, the menu at 60 fps: 1.04
/// cores with 15 threads, 0.85 with 6; the busiest level at the 120 fps cap: as fast with 6 as with 15 (112 and 103
/// frames/s on a loaded machine), slower with 4 (86). The renderer reads the count from
/// LP_NUM_THREADS once, when the window's GL context is made, and is known only after that, so the count is set
/// before the window opens whatever the renderer: only the software renderer reads the variable, and a GPU
/// driver goes untouched. A player's own LP_NUM_THREADS always stands.
/// </summary>
internal static partial class SoftwareRendererThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int Count = 6;

    /// <summary>Sets the count unless the player has; true when this call set it.</summary>
    public static bool Limit()
    {
        // Mesa reads the process's C environment, which .NET's own copy of it does not reach; Windows and macOS
        // builds meet a system renderer there instead.
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null) return false;
        if (Environment.ProcessorCount <= Count) return false;
        return setenv(Variable, Count.ToString(CultureInfo.InvariantCulture), 0) == 0;
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
