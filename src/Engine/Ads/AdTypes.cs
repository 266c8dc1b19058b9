namespace Ringbreak.Engine.Ads;

public enum TagForChildDirectedTreatment { Unspecified, False, True }

/// <summary>The SDK's global request settings.</summary>
public sealed class RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; }
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}

/// <summary>One ad request: targeting keywords and extra parameters for the network.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
    public Dictionary<string, string> Extras { get; } = new();
}

/// <summary>What initialisation reports; the stand-in has no adapters to list.</summary>
public sealed class InitializationStatus;

public sealed class AdError(string message)
{
    public string GetMessage() => message;
}

/// <summary>The revenue of one impression: an ISO currency code and an amount in micros.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

public readonly record struct AdReward(string Type, double Amount);

public enum AppState { Background, Foreground }

public enum ScreenOrientation { Portrait, Landscape }
