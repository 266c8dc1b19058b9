using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Microsoft.Win32.SafeHandles;

namespace Ringbreak.Engine.Services;

/// <summary>
/// Values issued by the operators of the services the game talks to; loaded from a settings file, never written in code.
/// The file is JSON (comments allowed) with camelCase members named after these properties; see config/README.md.
/// </summary>
public sealed partial class DeploymentSettings
{
    /// <summary>The settings file's name next to the executable.</summary>
    public const string FileName = "settings.json";
    /// <summary>The largest settings file read; the real one is a few hundred bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly JsonDocumentOptions FileSyntax = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A member given twice would quietly take one of its values.
        AllowDuplicateProperties = false,
    };

    private static readonly JsonSerializerOptions FileFormat = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // The document keeps the file's own text, comments and trailing commas included.
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt member would otherwise leave a setting silently empty.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Base URL of the payment center: absolute HTTPS, ending in "/", endpoint paths are appended to it.</summary>
    public string PaymentApiBaseUrl { get; init; } = "";
    /// <summary>The payment center's app key: 16 letters or digits.</summary>
    public string AppKey { get; init; } = "";
    /// <summary>The secret shared with the payment center: 32 letters or digits. Never logged, never sent.</summary>
    public string ClientSecret { get; init; } = "";
    public string CallbackUrl { get; init; } = "";
    /// <summary>
    /// Path of a PEM certificate that the payment client trusts in addition to the system's roots (the local sandbox);
    /// empty to trust the system's roots only. A relative path in the file is taken from the data folder.
    /// </summary>
    public string TrustedCertificatePath { get; init; } = "";
    public string SupportEmail { get; init; } = "";
    public string AdsTestDeviceId { get; init; } = "";
    public string AdsRequestKeyword { get; init; } = "";
    /// <summary>The production rewarded ad unit (test ads are served otherwise).</summary>
    public string AdsRewardedUnit { get; init; } = "";
    /// <summary>The production app-open ad unit.</summary>
    public string AdsAppOpenUnit { get; init; } = "";
    public string BrowserPath { get; init; } = "";

    /// <summary>The settings file the host names, else <see cref="FileName"/> next to the executable.</summary>
    public static string Locate(string? hostPath = null) =>
        string.IsNullOrEmpty(hostPath) ? Path.Combine(AppContext.BaseDirectory, FileName) : Path.GetFullPath(hostPath);

    /// <summary>
    /// Reads and checks a settings file. A relative <see cref="TrustedCertificatePath"/> is resolved against
    /// <paramref name="dataFolder"/>, where the local sandbox keeps its certificate.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is missing, is not valid JSON, or holds a malformed payment setting.</exception>
    public static DeploymentSettings Load(string path, string dataFolder)
    {
        DeploymentSettings? read;
        if (Directory.Exists(path)) throw new InvalidDataException($"The deployment settings {path} are a folder, not a file.");
        try
        {
            var text = ReadSmallFile(path);
            // The parser skips comments without looking at their bytes; a file that is not UTF-8 is refused wherever the flaw is.
            if (!Utf8.IsValid(text.Span)) throw new InvalidDataException($"Cannot read the deployment settings {path}: the file is not UTF-8 text.");
            using var document = JsonDocument.Parse(text, FileSyntax);
            // Every setting is a text: null or another kind would leave it unset, or stop the game where it is used.
            if (document.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var member in document.RootElement.EnumerateObject())
                    if (member.Value.ValueKind != JsonValueKind.String)
                        throw new InvalidDataException($"The deployment settings {path} are not usable: {member.Name} must be a text in quotes, not {member.Value.ValueKind.ToString().ToLowerInvariant()}.");
            read = document.Deserialize<DeploymentSettings>(FileFormat);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // JsonException messages quote no values, so the secret cannot leak through them.
            throw new InvalidDataException($"Cannot read the deployment settings {path}: {e.Message}", e);
        }
        if (read is null) throw new InvalidDataException($"The deployment settings {path} are empty.");

        var problem = FindProblem(read);
        if (problem is not null) throw new InvalidDataException($"The deployment settings {path} are not usable: {problem}");

        if (read.TrustedCertificatePath.Length == 0 || Path.IsPathRooted(read.TrustedCertificatePath)) return read;
        return read.With(Path.GetFullPath(Path.Combine(dataFolder, read.TrustedCertificatePath)));
    }

    /// <summary>
    /// The file's bytes, after a UTF-8 byte-order mark. Only a regular file is read: a pipe, a socket or a terminal
    /// would hold start-up until something wrote to it, so it is opened without waiting and refused. No more than
    /// <see cref="MaxFileBytes"/> is read, whatever size the file claims (a device claims none).
    /// </summary>
    private static ReadOnlyMemory<byte> ReadSmallFile(string path)
    {
        using var stream = OpenWithoutWaiting(path);
        // A regular file seeks; a pipe, a socket or a terminal does not.
        if (!stream.CanSeek) throw new InvalidDataException($"The deployment settings {path} are not a regular file (a pipe or a device); they are not read.");
        // A few hundred bytes in practice; anything this large is not a settings file and is not read whole.
        if (stream.Length > MaxFileBytes)
            throw new InvalidDataException($"The deployment settings {path} are {stream.Length / 1024 / 1024} MiB; a settings file is at most 1 MiB.");
        var bytes = new byte[MaxFileBytes + 1];
        var length = 0;
        int read;
        while (length < bytes.Length && (read = stream.Read(bytes, length, bytes.Length - length)) > 0) length += read;
        if (length > MaxFileBytes) throw new InvalidDataException($"The deployment settings {path} are more than 1 MiB; a settings file is at most 1 MiB.");
        var start = bytes.AsSpan(0, length).StartsWith(Utf8ByteOrderMark) ? Utf8ByteOrderMark.Length : 0;
        return bytes.AsMemory(start, length - start);
    }

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Opens the file for reading. On Linux and macOS the open does not wait: a pipe with no writer would otherwise hold
    /// it for ever. Windows opens no pipe by a file's path.
    /// </summary>
    private static FileStream OpenWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows()) return File.OpenRead(path);
        var flags = OperatingSystem.IsMacOS() ? MacNonBlocking | MacCloseOnExec : LinuxNonBlocking | LinuxCloseOnExec;
        var descriptor = Open(path, flags);
        if (descriptor < 0) throw new IOException(Marshal.GetLastPInvokeErrorMessage());
        return new FileStream(new SafeFileHandle(descriptor, ownsHandle: true), FileAccess.Read, bufferSize: 0);
    }

    private const int LinuxNonBlocking = 0x800, LinuxCloseOnExec = 0x80000;
    private const int MacNonBlocking = 0x4, MacCloseOnExec = 0x1000000;

    // The runtime's own marshalling: the engine compiles no unsafe code for the generated kind.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>What is wrong with the payment settings, naming the setting but never quoting a value; null when sound.</summary>
    public static string? FindProblem(DeploymentSettings s)
    {
        if (!Uri.TryCreate(s.PaymentApiBaseUrl, UriKind.Absolute, out var api) || api.Scheme != Uri.UriSchemeHttps || !s.PaymentApiBaseUrl.EndsWith('/'))
            return "paymentApiBaseUrl must be an absolute https:// address ending in \"/\"";
        // Every request's address is built on it and logged; a user name or password there would go into the log.
        if (api.UserInfo.Length > 0) return "paymentApiBaseUrl must not hold a user name or password";
        if (!IsAlphanumeric(s.AppKey, 16)) return "appKey must be 16 letters or digits";
        if (!IsAlphanumeric(s.ClientSecret, 32)) return "clientSecret must be 32 letters or digits";
        // The payment center posts paid orders there; over plain http anyone on the way could read or forge them.
        if (!Uri.TryCreate(s.CallbackUrl, UriKind.Absolute, out var callback) || callback.Scheme != Uri.UriSchemeHttps)
            return "callbackUrl must be an absolute https:// address";
        if (s.SupportEmail.Length > 0 && !MailAddress().IsMatch(s.SupportEmail))
            return "supportEmail must be a bare address such as help@example.com, with nothing before or after it";
        return null;
    }

    /// <summary>
    /// A plain address (letters, digits and . _ + - before the @, a dotted host name after it): it goes unescaped into
    /// a mail link, where a "?" or "&amp;" would start fields of its own (an attachment, further recipients).
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9._+-]+@(?:[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?\.)+[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?\z")]
    private static partial Regex MailAddress();

    private static bool IsAlphanumeric(string text, int length)
    {
        if (text.Length != length) return false;
        foreach (var c in text)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    private DeploymentSettings With(string trustedCertificatePath) => new()
    {
        PaymentApiBaseUrl = PaymentApiBaseUrl,
        AppKey = AppKey,
        ClientSecret = ClientSecret,
        CallbackUrl = CallbackUrl,
        TrustedCertificatePath = trustedCertificatePath,
        SupportEmail = SupportEmail,
        AdsTestDeviceId = AdsTestDeviceId,
        AdsRequestKeyword = AdsRequestKeyword,
        AdsRewardedUnit = AdsRewardedUnit,
        AdsAppOpenUnit = AdsAppOpenUnit,
        BrowserPath = BrowserPath,
    };
}
