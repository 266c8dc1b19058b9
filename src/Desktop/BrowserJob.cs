using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Ringbreak.Desktop;

/// <summary>
/// A Windows job object that kills every process in it when its last handle closes: the game holds the only handle,
/// and Windows closes it when the game ends in any way, so the browser and its helpers end with the game. The browser
/// is made suspended and put into the job before its first instruction runs, so nothing it starts is ever outside.
/// </summary>
internal sealed partial class BrowserJob : IDisposable
{
    private const int ExtendedLimitInformation = 9;
    private const uint KillOnJobClose = 0x2000;
    private const uint CreateSuspended = 0x4, CreateNoWindow = 0x08000000;
    private const uint UseStdHandles = 0x100, HandleFlagInherit = 1;

    private readonly nint _job;
    private readonly nint _process;

    private BrowserJob(nint job, nint process) => (_job, _process) = (job, process);

    /// <summary>
    /// Starts <paramref name="executable"/> with <paramref name="arguments"/> inside a new kill-on-close job; its
    /// standard output and error both come through <paramref name="output"/>.
    /// </summary>
    /// <exception cref="Win32Exception">The job, the pipe or the process could not be made, or the process not put into the job.</exception>
    [SupportedOSPlatform("windows")]
    public static unsafe BrowserJob Start(string executable, IEnumerable<string> arguments, out Process process, out StreamReader output)
    {
        var job = CreateJobObjectW(0, null);
        if (job == 0) throw new Win32Exception();
        nint read = 0, write = 0;
        var started = new ProcessInformation();
        try
        {
            var limits = new ExtendedLimits { BasicLimitFlags = KillOnJobClose };
            if (!SetInformationJobObject(job, ExtendedLimitInformation, &limits, (uint)sizeof(ExtendedLimits))) throw new Win32Exception();
            // The pipe's writing end is the one the browser inherits; the game's reading end stays its own.
            var inheritable = new SecurityAttributes { Length = (uint)sizeof(SecurityAttributes), InheritHandle = 1 };
            if (!CreatePipe(&read, &write, &inheritable, 0) || !SetHandleInformation(read, HandleFlagInherit, 0)) throw new Win32Exception();
            var startup = new StartupInfo { Size = (uint)sizeof(StartupInfo), Flags = UseStdHandles, StdOutput = write, StdError = write };
            var commandLine = (CommandLine([executable, .. arguments]) + "\0").ToCharArray();
            fixed (char* line = commandLine)
                if (!CreateProcessW(executable, line, 0, 0, true, CreateSuspended | CreateNoWindow, 0, null, &startup, &started))
                    throw new Win32Exception();
            if (!AssignProcessToJobObject(job, started.Process)) Abandon(started.Process);
            // While it is suspended the process is surely there to be found by its id.
            process = Process.GetProcessById((int)started.ProcessId);
            if (ResumeThread(started.Thread) == uint.MaxValue) Abandon(started.Process);
        }
        catch
        {
            if (started.Process != 0) CloseHandle(started.Process);
            if (read != 0) CloseHandle(read);
            CloseHandle(job);
            throw;
        }
        finally
        {
            if (started.Thread != 0) CloseHandle(started.Thread);
            // Once the browser has its copy, the game's own would keep the pipe open after the browser ends.
            if (write != 0) CloseHandle(write);
        }
        // The handle kept here holds the process's id and exit code for the Process object until the job goes.
        output = new StreamReader(new FileStream(new SafeFileHandle(read, ownsHandle: true), FileAccess.Read, 1), Encoding.UTF8);
        return new BrowserJob(job, started.Process);
    }

    /// <summary>Ends a process that must not run, with the error of the call that failed.</summary>
    private static void Abandon(nint process)
    {
        var error = new Win32Exception();
        TerminateProcess(process, 1);
        throw error;
    }

    /// <summary>
    /// A Windows command line that splits back into <paramref name="args"/>: the program's name in quotes, and each
    /// argument bare or quoted, with backslashes doubled only where they come before a quote.
    /// </summary>
    public static string CommandLine(IReadOnlyList<string> args)
    {
        var line = new StringBuilder().Append('"').Append(args[0]).Append('"');
        foreach (var arg in args.Skip(1))
        {
            line.Append(' ');
            if (arg.Length > 0 && arg.AsSpan().IndexOfAny(" \t\n\v\"") < 0)
            {
                line.Append(arg);
                continue;
            }
            line.Append('"');
            var backslashes = 0;
            foreach (var c in arg)
            {
                if (c == '\\')
                {
                    backslashes++;
                    continue;
                }
                line.Append('\\', c == '"' ? backslashes * 2 + 1 : backslashes).Append(c);
                backslashes = 0;
            }
            line.Append('\\', backslashes * 2).Append('"');
        }
        return line.ToString();
    }

    /// <summary>Closes the job, which kills what is still in it.</summary>
    public void Dispose()
    {
        CloseHandle(_job);
        CloseHandle(_process);
    }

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

    /// <summary>SECURITY_ATTRIBUTES.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SecurityAttributes
    {
        public uint Length;
        public nint SecurityDescriptor;
        public int InheritHandle;
    }

    /// <summary>STARTUPINFOW.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct StartupInfo
    {
        public uint Size;
        public nint Reserved, Desktop, Title;
        public uint X, Y, XSize, YSize, XCountChars, YCountChars, FillAttribute, Flags;
        public ushort ShowWindow, Reserved2Size;
        public nint Reserved2, StdInput, StdOutput, StdError;
    }

    /// <summary>PROCESS_INFORMATION.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ProcessInformation
    {
        public nint Process, Thread;
        public uint ProcessId, ThreadId;
    }

    [LibraryImport("kernel32", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateJobObjectW(nint attributes, string? name);

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool SetInformationJobObject(nint job, int informationClass, void* information, uint length);

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool CreatePipe(nint* read, nint* write, SecurityAttributes* attributes, uint size);

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetHandleInformation(nint handle, uint mask, uint flags);

    [LibraryImport("kernel32", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool CreateProcessW(string applicationName, char* commandLine, nint processAttributes, nint threadAttributes,
        [MarshalAs(UnmanagedType.Bool)] bool inheritHandles, uint flags, nint environment, string? directory, StartupInfo* startup, ProcessInformation* information);

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AssignProcessToJobObject(nint job, nint process);

    [LibraryImport("kernel32", SetLastError = true)]
    private static partial uint ResumeThread(nint thread);

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool TerminateProcess(nint process, uint exitCode);

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CloseHandle(nint handle);
}
