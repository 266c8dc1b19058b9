using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ringbreak.PaymentSandbox;

/// <summary>
/// The sandbox's own TLS certificate: made on first start, kept with its private key in the data folder
/// (readable by the owner only), and exported without the key as PEM for the game's settings to trust.
/// </summary>
public static class SandboxCertificate
{
    public const string KeyFileName = "certificate.pfx";
    public const string PemFileName = "certificate.pem";

    private static readonly TimeSpan Lifetime = TimeSpan.FromDays(365);
    // Renewed a little before it runs out, so a running game never meets an expired certificate.
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(7);

    /// <summary>The kept certificate, or a new one if there is none or it is about to expire; exported to <paramref name="pemPath"/>.</summary>
    public static X509Certificate2 LoadOrCreate(string dataFolder, string pemPath)
    {
        var keyPath = Path.Combine(dataFolder, KeyFileName);
        var certificate = File.Exists(keyPath) ? X509CertificateLoader.LoadPkcs12FromFile(keyPath, null) : null;
        if (certificate is null || certificate.NotAfter.ToUniversalTime() - DateTime.UtcNow < RenewBefore)
        {
            certificate?.Dispose();
            WriteAtomically(keyPath, Create().Export(X509ContentType.Pkcs12), ownerOnly: true);
            certificate = X509CertificateLoader.LoadPkcs12FromFile(keyPath, null);
        }
        WriteAtomically(pemPath, System.Text.Encoding.ASCII.GetBytes(certificate.ExportCertificatePem() + "\n"), ownerOnly: false);
        return certificate;
    }

    private static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Ringbreak payment sandbox", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddMinutes(-5), now + Lifetime);
    }

    /// <summary>Writes beside the target and moves into place, so a reader never sees half a file.</summary>
    private static void WriteAtomically(string path, byte[] content, bool ownerOnly)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.Delete(temporary);
        using (var stream = new FileStream(temporary, options)) stream.Write(content);
        File.Move(temporary, path, overwrite: true);
    }
}
