namespace Ringbreak.Engine.Services;

/// <summary>What the game may know of the device: a stable identifier, the operating system and the platform.</summary>
public sealed record DeviceInfo(string UniqueIdentifier, string OperatingSystem, string Platform)
{
    public static DeviceInfo ForTests(string identifier) => new(identifier, "Test OS", "Headless");
}
