using System.Runtime.InteropServices;

namespace Ringbreak.Desktop;

/// <summary>
/// The console a windowed Windows program was started from. Such a program gets no console of its own (so a
/// double-click opens no console window beside the game); for the command line's answers it borrows the console of
/// the one that started it, if any. Output already sent to a file or a pipe stays there.
/// </summary>
internal static partial class ParentConsole
{
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const int StdOutputHandle = -11, StdErrorHandle = -12;
    private const uint FileTypeDisk = 1, FileTypePipe = 3;
    private const uint GenericRead = 0x80000000, GenericWrite = 0x40000000, FileShareWrite = 2, OpenExisting = 3;

    /// <summary>Points standard output and error that go nowhere at the starting program's console; elsewhere nothing.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        int[] unsent = [.. new[] { StdOutputHandle, StdErrorHandle }.Where(std => GetFileType(GetStdHandle(std)) is not (FileTypeDisk or FileTypePipe))];
        if (unsent.Length == 0 || !AttachConsole(AttachParentProcess)) return;
        var console = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);
        if (console is 0 or -1) return;
        foreach (var std in unsent) SetStdHandle(std, console);
    }

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32")]
    private static partial nint GetStdHandle(int std);

    [LibraryImport("kernel32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int std, nint handle);

    [LibraryImport("kernel32")]
    private static partial uint GetFileType(nint file);

    [LibraryImport("kernel32", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
