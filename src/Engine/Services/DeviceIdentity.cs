using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Services;

/// <summary>
/// The device as the game may know it. The identifier is derived, never the raw machine id: an app-specific
/// HMAC of /etc/machine-id, or, where there is none, a random id generated once and kept in the data folder.
/// Either way it stays the same for one device, which the player id relies on.
/// </summary>
public static class DeviceIdentity
{
    public const string MachineIdPath = "/etc/machine-id";
    public const string GeneratedIdFileName = "device-id";

    // Keys the HMAC so that our identifier cannot be matched with another program's view of the same machine.
    private static readonly byte[] AppKey = Encoding.ASCII.GetBytes("Ringbreak device identifier v1");

    /// <summary>The device information of this machine; <paramref name="dataFolder"/> keeps a generated id when no machine id exists.</summary>
    public static DeviceInfo Detect(string dataFolder) =>
        new(Identifier(ReadMachineId(MachineIdPath), dataFolder), RuntimeInformation.OSDescription, PlatformName());

    /// <summary>The identifier for a machine id (null when the machine has none), without side effects when there is one.</summary>
    public static string Identifier(string? machineId, string dataFolder) =>
        string.IsNullOrEmpty(machineId) ? GeneratedId(dataFolder) : Derive(machineId);

    /// <summary>32 lower-case hex digits from the machine id, specific to this game.</summary>
    public static string Derive(string machineId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(AppKey, Encoding.UTF8.GetBytes(machineId))[..16]);

    public static string PlatformName()
    {
        if (OperatingSystem.IsAndroid()) return "Android";
        if (OperatingSystem.IsLinux()) return "Linux";
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "macOS";
        return RuntimeInformation.OSDescription;
    }

    private static string? ReadMachineId(string path)
    {
        try
        {
            var id = File.ReadAllText(path).Trim();
            return id.Length == 0 ? null : id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string GeneratedId(string dataFolder)
    {
        var path = Path.Combine(dataFolder, GeneratedIdFileName);
        if (File.Exists(path))
        {
            OwnerOnly.Tighten(path);
            var kept = File.ReadAllText(path).Trim();
            if (kept.Length > 0) return kept;
        }
        OwnerOnly.CreateFolder(dataFolder);
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Written to a side file and moved into place, so a crash never leaves a half-written id that would change the player.
        var temporary = path + ".tmp";
        using (var file = OwnerOnly.Open(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            file.Write(Encoding.ASCII.GetBytes(id));
        File.Move(temporary, path, overwrite: true);
        return id;
    }
}
