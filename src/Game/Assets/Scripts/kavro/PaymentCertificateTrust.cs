using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ringbreak.Game;

/// <summary>
/// Which server certificates the payment client accepts: one that validates against the system's roots for the
/// requested host, or exactly the pinned certificate the deployment settings name (the local sandbox's self-signed
/// one), still checked for the host name, its validity period and its signature. Validation is never switched off.
/// </summary>
public static class PaymentCertificateTrust
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    /// <summary>Reads the pinned certificate from a PEM file; null when no file is named.</summary>
    public static X509Certificate2? LoadPinned(string pemPath) =>
        pemPath.Length == 0 ? null : X509Certificate2.CreateFromPem(File.ReadAllText(pemPath));

    public static bool Accepts(X509Certificate2? pinned, X509Certificate? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // Only an untrusted chain may be excused, and only for the pinned certificate itself; a wrong host name never is.
        if (pinned is null || presented is null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        if (!presented.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData)) return false;

        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(pinned);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        var valid = chain.Build(pinned);
        foreach (var element in chain.ChainElements)
            if (!ReferenceEquals(element.Certificate, pinned)) element.Certificate.Dispose();
        return valid;
    }
}
