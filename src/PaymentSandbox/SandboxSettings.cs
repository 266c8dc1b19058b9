using System.Text.Json;

namespace Ringbreak.PaymentSandbox;

/// <summary>
/// The app credentials the sandbox checks requests with, read from the game's own settings file, so that both
/// sides hold the same sandbox values. Secrets never go on the command line, where any process could read them.
/// </summary>
public sealed record SandboxSettings(string AppKey, string ClientSecret)
{
    public const string FileName = "settings.json";

    /// <exception cref="InvalidDataException">The file is missing or its app key or client secret is malformed.</exception>
    public static SandboxSettings Load(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            var root = document.RootElement;
            var appKey = Text(root, "appKey");
            var secret = Text(root, "clientSecret");
            if (!IsAlphanumeric(appKey, 16)) throw new InvalidDataException($"{path}: appKey must be 16 letters or digits.");
            if (!IsAlphanumeric(secret, 32)) throw new InvalidDataException($"{path}: clientSecret must be 32 letters or digits.");
            return new SandboxSettings(appKey, secret);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"Cannot read the settings {path}: {e.Message}", e);
        }
    }

    // The record's generated text would show the secret; nothing should print it.
    public override string ToString() => $"SandboxSettings {{ AppKey = {AppKey} }}";

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";

    private static bool IsAlphanumeric(string text, int length) => text.Length == length && text.All(char.IsAsciiLetterOrDigit);
}
