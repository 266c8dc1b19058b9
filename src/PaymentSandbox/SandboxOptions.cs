using Microsoft.Extensions.Logging;

namespace Ringbreak.PaymentSandbox;

/// <summary>How one sandbox runs: where it listens, where it keeps its data, and the app's credentials it checks requests with.</summary>
public sealed class SandboxOptions
{
    public const int DefaultPort = 5443;

    /// <summary>The loopback port; 0 picks a free one.</summary>
    public int Port { get; init; } = DefaultPort;
    /// <summary>Holds the certificate with its private key, the public certificate as PEM and the order database.</summary>
    public required string DataFolder { get; init; }
    /// <summary>Where the public certificate is exported as PEM; <c>certificate.pem</c> in the data folder by default.</summary>
    public string? CertificatePemPath { get; init; }
    public required string AppKey { get; init; }
    public required string ClientSecret { get; init; }
    /// <summary>How far a request's timestamp may be from the sandbox's clock.</summary>
    public int TimestampWindowSeconds { get; init; } = 300;
    /// <summary>Sees every request as it arrived (raw target, headers, body); for tests. Nothing of it is logged.</summary>
    public Action<ObservedRequest>? Observer { get; init; }
    /// <summary>Replaces the console log, e.g. with a test's capture.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}

/// <summary>A request as the sandbox received it: the method, the raw request target, the headers and the body bytes.</summary>
public sealed record ObservedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);
