using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>
/// What the payment-center client knows of its deployment and its player, and the warning panel that
/// tells the player about input problems and payment results. The settings come from the deployment
/// settings file, never from code.
/// </summary>
public sealed class KavroGameManager : Component
{
    public const int FrameRate = 120;
    public const float WarningSeconds = 3f;
    public const string ProgressNotSavedPrefix = "Progress could not be saved: ";

    public static KavroGameManager Instance { get => Single.Current!; private set => Single.Current = value; }
    private static readonly SingleInstance<KavroGameManager> Single = new();

    // The settings and the player id live in the runtime's payment client; these are the class-level names
    // everything in the payment room reads them by, through the current instance.

    /// <summary>Base URL of the payment center; endpoint paths are appended directly.</summary>
    public static string API => Instance.Client.Api;
    public static string app_key_ak => Instance.Client.AppKey;
    /// <summary>Closes every sign string. Internal so that nothing outside the payment client can read it, and never logged.</summary>
    internal static string clientSecret_as
    {
        get => Instance.Client.ClientSecret;
        set => Instance.Client.ClientSecret = value;
    }
    public static string callback_url => Instance.Client.CallbackUrl;
    /// <summary>The player id: 0 until start-up, then 8 decimal digits derived from the device identifier.</summary>
    public static long userId => Instance?.Client.UserId ?? 0;

    /// <summary>The runtime's payment client, which holds the deployment's payment settings and the player id.</summary>
    public PaymentClient Client { get; private set; } = null!;

    public SceneObject? warningPanel;
    public Label? warningText;

    // The message of the warning shown last, until its own time is over; null for none.
    private string? _said;
    // That progress is not saved, shown under any other message until a write succeeds; null while all is saved.
    private string? _notSaved;
    // The keys whose stored values could not be read, told since this scene was built.
    private readonly List<string> _setAside = new();

    protected override bool WantsUpdate => false;

    protected override void OnCreated()
    {
        Instance = this;
        Client = PaymentClient.Of(World);
        if (World.Preferences is not KeptPreferences kept) return;
        kept.WriteFailed += WarnProgressNotSaved;
        kept.WritesResumed += ProgressSaved;
        kept.ValuesSetAside += TellSetAside;
        // Refused before this scene was built (the last level's win): still not saved.
        if (kept.Unwritten is { } failure) ShowNotSaved(failure);
        // Read while this scene was being built (the level the main menu names).
        TellSetAside();
    }

    protected override void OnDestroyed()
    {
        if (World.Preferences is not KeptPreferences kept) return;
        kept.WriteFailed -= WarnProgressNotSaved;
        kept.WritesResumed -= ProgressSaved;
        kept.ValuesSetAside -= TellSetAside;
    }

    /// <summary>
    /// Stored values the game could not read (a damaged or edited file) were set aside and replaced by their defaults:
    /// the player hears which, as of any other problem, and the log says where they are kept.
    /// </summary>
    private void TellSetAside()
    {
        var keys = ((KeptPreferences)World.Preferences).TakeSetAside();
        if (keys.Length == 0) return;
        _setAside.AddRange(keys);
        foreach (var key in keys)
            World.Log.Warning($"The stored {key} could not be read as a whole number; it is kept under {key}{KeptPreferences.SetAsideSuffix} and the default is used.");
        // Two short lines: the panel's label does not wrap.
        StartRoutine(StartWarning($"Saved {string.Join(", ", _setAside)} could not be read:\n" +
            (_setAside.Count == 1 ? "kept aside, the default is used" : "kept aside, the defaults are used")));
    }

    /// <summary>
    /// The player hears of a write the store missed (it keeps the change and writes it once it can), and keeps
    /// hearing of it until a write succeeds: coins that live only in memory are lost to a kill.
    /// </summary>
    private void WarnProgressNotSaved(PreferencesWriteException e)
    {
        World.Log.Error(e.Message);
        ShowNotSaved(e);
    }

    private void ShowNotSaved(PreferencesWriteException e)
    {
        _notSaved = ProgressNotSavedPrefix + e.Reason;
        ShowWarnings();
    }

    private void ProgressSaved()
    {
        _notSaved = null;
        ShowWarnings();
    }

    protected override void OnStart()
    {
        World.TargetFrameRate = FrameRate;
        try
        {
            Client.UserId = GenerateUniqueUserId(World.Device.UniqueIdentifier);
        }
        catch (Exception e) when (e is ArgumentNullException or CryptographicException or PlatformNotSupportedException)
        {
            World.Log.Error(e.Message);
            return;
        }
        World.Log.Info("userId = " + Client.UserId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The player id of a device: the last eight bytes of the identifier's MD5 digest as a signed big-endian
    /// integer, its remainder by 90,000,000 made positive, plus 10,000,000; always 8 digits.
    /// </summary>
    public static long GenerateUniqueUserId(string deviceUniqueIdentifier)
    {
        ArgumentNullException.ThrowIfNull(deviceUniqueIdentifier);
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(deviceUniqueIdentifier));
        var folded = BinaryPrimitives.ReadInt64BigEndian(digest.AsSpan(8));
        return Math.Abs(folded % 90_000_000) + 10_000_000;
    }

    /// <summary>
    /// Shows <paramref name="text"/> for 3 seconds; the caller runs the routine. Warnings do not know of each
    /// other: a later one replaces the text, and an earlier one's end still clears it. A refused save stays
    /// on its own line below whatever is said.
    /// </summary>
    public IEnumerator StartWarning(string text)
    {
        _said = text;
        ShowWarnings();
        yield return new WaitSeconds(WarningSeconds);
        _said = null;
        ShowWarnings();
    }

    private void ShowWarnings()
    {
        var text = (_said, _notSaved) switch
        {
            (null, null) => "",
            ({ } said, null) => said,
            (null, { } notSaved) => notSaved,
            ({ } said, { } notSaved) => said + "\n" + notSaved,
        };
        if (warningText is not null) warningText.Text = text;
        warningPanel?.SetActive(_said is not null || _notSaved is not null);
    }
}
