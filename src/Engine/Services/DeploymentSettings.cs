namespace Ringbreak.Engine.Services;

/// <summary>Values issued by the operators of the services the game talks to; loaded from a settings file, never written in code.</summary>
public sealed class DeploymentSettings
{
    public string PaymentApiBaseUrl { get; init; } = "";
    public string AppKey { get; init; } = "";
    public string ClientSecret { get; init; } = "";
    public string CallbackUrl { get; init; } = "";
    /// <summary>Path of a PEM certificate that the payment client trusts in addition to the system's roots (the local sandbox).</summary>
    public string TrustedCertificatePath { get; init; } = "";
    public string SupportEmail { get; init; } = "";
    public string AdsTestDeviceId { get; init; } = "";
    public string AdsRequestKeyword { get; init; } = "";
    public string BrowserPath { get; init; } = "";
}
