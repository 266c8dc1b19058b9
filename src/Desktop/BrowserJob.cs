using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Ringbreak.Desktop;

/// <summary>
/// A Windows job object that kills every process in it when its last handle closes: the game holds the only handle,
/// and Windows closes it when the game ends in any way, so the browser and its helpers end with the game.
/// </summary>
[SupportedOSPlatform("windows")]
internal sealed partial class BrowserJob : IDisposable
{
    private const int ExtendedLimitInformation = 9;
    private const uint KillOnJobClose = 0x2000;

    private readonly nint _job;

    private BrowserJob(nint job) => _job = job;

    /// <summary>Puts <paramref name="process"/> (and what it starts from now on) into a new kill-on-close job.</summary>
    /// <exception cref="Win32Exception">The job could not be made or the process not put into it.</exception>
    public static unsafe BrowserJob Hold(Process process)
    {
        var job = CreateJobObjectW(0, null);
        if (job == 0) throw new Win32Exception();
        var limits = new ExtendedLimits { BasicLimitFlags = KillOnJobClose };
        if (!SetInformationJobObject(job, ExtendedLimitInformation, &limits, (uint)sizeof(ExtendedLimits))
            || !AssignProcessToJobObject(job, process.Handle))
        {
            var error = new Win32Exception();
            CloseHandle(job);
            throw error;
        }
        return new BrowserJob(job);
    }

    /// <summary>Closes the job, which kills what is still in it.</summary>
    public void Dispose() => CloseHandle(_job);

    /// <summary>JOBOBJECT_EXTENDED_LIMIT_INFORMATION on 64-bit Windows; only the basic flags are set.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ExtendedLimits
    {
        public long PerProcessUserTimeLimit;
        public long PerJobUserTimeLimit;
        public uint BasicLimitFlags;
        public nuint MinimumWorkingSetSize;
        public nuint MaximumWorkingSetSize;
        public uint ActiveProcessLimit;
        public nuint Affinity;
        public uint PriorityClass;
        public uint SchedulingClass;
        public ulong ReadOperationCount, WriteOperationCount, OtherOperationCount, ReadTransferCount, WriteTransferCount, OtherTransferCount;
        public nuint ProcessMemoryLimit, JobMemoryLimit, PeakProcessMemoryUsed, PeakJobMemoryUsed;
    }

    [LibraryImport("kernel32", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateJobObjectW(nint attributes, string? name);

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool SetInformationJobObject(nint job, int informationClass, void* information, uint length);

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AssignProcessToJobObject(nint job, nint process);

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CloseHandle(nint handle);
}
