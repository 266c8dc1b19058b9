using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests.Deposit;

/// <summary>The real game scene on a headless host whose payment center is a <see cref="FakePaymentCenter"/>.</summary>
public sealed class DepositGame : IDisposable
{
    public const string Form = "Canvas/DepositForm";

    public DepositGame()
    {
        Host = new HeadlessHost(Preferences, seed: 7, settings: new DeploymentSettings
        {
            PaymentApiBaseUrl = Center.ApiBaseUrl,
            AppKey = "TestAppKey000001",
            ClientSecret = "TestClientSecret0123456789abcdef",
            CallbackUrl = Center.ApiBaseUrl + "v1/sandbox/callback",
            TrustedCertificatePath = Center.CertificatePemPath,
        });
        GameScenes.Register(World);
        World.Scenes.LoadNow(GameScenes.GameScene);
        Host.Step();
    }

    public FakePaymentCenter Center { get; } = new();
    public MemoryPreferences Preferences { get; } = new();
    public HeadlessHost Host { get; }
    public Runtime World => Host.World;

    public void Dispose() => Center.Dispose();

    public SceneObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = World.Roots.First(r => r.Name == path[..slash] && !r.IsDestroyed);
        return root.Find(path[(slash + 1)..]) ?? throw new InvalidOperationException($"No object at {path}.");
    }

    public string Text(string path) => Find(path).GetComponent<Label>()!.Text;
    public InputField Field(string name) => Find($"{Form}/{name}/Field").GetComponent<InputField>()!;
    public bool Shown(string path) => Find(path).ActiveInHierarchy;
    public string Warning => Shown("HUD/WarningPanel") ? Text("HUD/WarningPanel/WarningText") : "";

    /// <summary>Clicks a widget once the screen it is on has popped in.</summary>
    public void Click(string path)
    {
        Host.RunFor(1f);
        Host.Click(Find(path));
    }

    public void OpenShop() => Click("HUD/Coins/Deposit");

    /// <summary>The package row at <paramref name="index"/> (0 for 500 coins) in the open shop.</summary>
    public SceneObject Package(int index) => Find("Canvas/DepositShop/Packages").Transform.GetChild(index).Object;

    /// <summary>Opens the shop, picks a package and then a payment method of the confirm window.</summary>
    public void Choose(int package, string method)
    {
        OpenShop();
        Host.RunFor(1f);
        Host.Click(Package(package));
        Click($"Canvas/ConfirmWindow/Card/{method}");
    }

    /// <summary>
    /// Fills the card form as a player does: a press on the card number, then each entry typed and Tab to the next
    /// field (null leaves a field as it is).
    /// </summary>
    public void Fill(params string?[] entries)
    {
        Click($"{Form}/CardNumber/Field");
        foreach (var entry in entries)
        {
            if (entry is not null) Host.Type(entry);
            Host.Press(Key.Tab);
        }
    }

    /// <summary>A complete, valid card entry in the form's order: number, expiry, code, names, e-mail.</summary>
    public static readonly string[] ValidCard = ["4111111111111111", "1225", "9876", "Ada", "Lovelace", "ada@example.com"];

    /// <summary>
    /// Plays frames until <paramref name="condition"/> holds, for up to 10 s of real time: the exchanges with the
    /// centre run in the background, so a frame count alone says nothing about how far they got.
    /// </summary>
    public bool Await(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) return false;
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public bool AwaitRequests(int count) => Await(() => Center.Requests.Count >= count);

    /// <summary>Plays frames for <paramref name="seconds"/> of real time, enough for a prompt exchange to end.</summary>
    public void PlayFor(float seconds)
    {
        var until = Environment.TickCount64 + (long)(seconds * 1000);
        while (Environment.TickCount64 < until)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>The requests the centre has had after another half second of play.</summary>
    public int RequestsAfterAWhile()
    {
        PlayFor(0.5f);
        return Center.Requests.Count;
    }
}
