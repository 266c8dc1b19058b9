using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Security.Cryptography.X509Certificates;
using Ringbreak.Engine.Storage;
using Ringbreak.Game;
using Xunit.Abstractions;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// Coins bought in the real window against the real payment sandbox: the card form, the payment page drawn by headless
/// Chromium inside the game view, a page left without paying, and a game killed while its page is open.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BuyingTests(BuyingSandbox sandbox, ITestOutputHelper output) : IClassFixture<BuyingSandbox>, IDisposable
{
    private const int StartCoins = 25;
    private const string CompleteCard = "4242424242424242";
    private const string PageCard = "4000000000003220";
    // Neither a year nor a round number, so that a hit in a log is this code and not a time stamp or an amount.
    private const string SecurityCode = "7319";

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ScreenLimit = TimeSpan.FromSeconds(15);
    /// <summary>
    /// The browser starts on the first page opened, and the order's query follows the page's close. A bound on a hung
    /// page, not a speed goal: on a loaded machine the browser's first start alone can take half a minute.
    /// </summary>
    private static readonly TimeSpan PageLimit = TimeSpan.FromSeconds(90);

    private static readonly Region FormTitle = new(140, 220, 940, 340);
    private static readonly Vector2 Confirm = new(780, 1380);
    private static readonly Vector2 Back = new(300, 1380);
    private const string DeclinedCard = "4000000000000002";
    // The warning panel under the coin counter, where every payment outcome is told.
    private static readonly Region Warning = new(60, 195, 1020, 315);
    // The card form's confirm button: while it reads, the form is open.
    private static readonly Region ConfirmCaption = new(580, 1330, 980, 1430);

    /// <summary>The card form's text wells: centre and left edge in reference units.</summary>
    private readonly record struct Well(string Name, float X, float Y, float Left);

    private static readonly Well CardNumber = new("card number", 540, 637, 80);
    private static readonly Well Expiry = new("expiry", 300, 827, 80);
    private static readonly Well Cvc = new("security code", 780, 827, 560);
    private static readonly Well FirstName = new("first name", 300, 1017, 80);
    private static readonly Well LastName = new("last name", 780, 1017, 560);
    private static readonly Well Email = new("e-mail", 540, 1207, 80);

    // The sandbox page's buttons (src/PaymentSandbox/PaymentPage.cs), as the screencast's JPEG frames draw them.
    private static readonly (int R, int G, int B) PayColor = (0x2e, 0x9d, 0x5b);
    private static readonly (int R, int G, int B) CancelColor = (0x39, 0x41, 0x52);
    private static readonly (int R, int G, int B) FailColor = (0x8d, 0x3b, 0x3b);

    private readonly string _data = Directory.CreateTempSubdirectory("ringbreak-e2e-buying-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private GameWindow Start(string name, string? data = null) =>
        new(name, seed: 5, data ?? _data, ["--settings", sandbox.SettingsPath]);

    [Fact]
    public void TheCompleteCardCreditsThePackageAtOnce()
    {
        string console;
        using (var game = Start(nameof(TheCompleteCardCreditsThePackageAtOnce)))
        {
            ExpectCoins(game, "start", StartCoins, StartLimit);
            CoinShop.ChoosePackage(game, 0, CoinShop.CreditCard);
            FillCardForm(game, CompleteCard);
            game.ClickReference(Confirm.X, Confirm.Y);
            ExpectCoins(game, "credited", StartCoins + 500, ScreenLimit);
            ExpectTold(game, "told-paid", "+500 coins");
            ExpectFormClosed(game, "form-closed");
            console = game.LogPath;
        }
        AssertNothingSecretIn(_data, console);
    }

    [Fact]
    public void PayPalAndThePageCardArePaidOnThePageDrawnInTheWindow()
    {
        string console;
        using (var game = Start(nameof(PayPalAndThePageCardArePaidOnThePageDrawnInTheWindow)))
        {
            ExpectCoins(game, "start", StartCoins, StartLimit);
            CoinShop.ChoosePackage(game, 0, CoinShop.PayPal);
            ExpectLoadingUntilThePageShows(game, "paypal-opening", browserStarts: true);
            var paypal = WaitForPage(game, "paypal-page", "PayPal");
            game.Click(paypal.Pay);
            ExpectCoins(game, "paypal-paid", StartCoins + 500, PageLimit);
            ExpectTold(game, "paypal-told", "+500 coins");

            CoinShop.ChoosePackage(game, 1, CoinShop.CreditCard);
            FillCardForm(game, PageCard);
            game.ClickReference(Confirm.X, Confirm.Y);
            ExpectLoadingUntilThePageShows(game, "card-opening", browserStarts: false);
            var card = WaitForPage(game, "card-page", "card verification");
            game.Click(card.Pay);
            ExpectCoins(game, "card-paid", StartCoins + 1500, PageLimit);
            ExpectTold(game, "card-told", "+1000 coins");
            // Paid on the page: the card form is gone, not left filled for a second payment.
            ExpectFormClosed(game, "card-form-closed");
            console = game.LogPath;
        }
        AssertNothingSecretIn(_data, console);
    }

    [Fact]
    public void CancelOnThePageAndEscapeCreditNothing()
    {
        string console;
        using (var game = Start(nameof(CancelOnThePageAndEscapeCreditNothing)))
        {
            ExpectCoins(game, "start", StartCoins, StartLimit);

            CoinShop.ChoosePackage(game, 0, CoinShop.PayPal);
            var page = WaitForPage(game, "page-to-cancel", "PayPal");
            var answered = Answers(game);
            game.Click(page.Cancel);
            ExpectNothingCredited(game, "cancelled", answered);
            ExpectTold(game, "cancelled-told", "Payment cancelled");

            CoinShop.ChoosePackage(game, 0, CoinShop.PayPal);
            WaitForPage(game, "page-to-escape", "PayPal");
            answered = Answers(game);
            game.Key("Escape");
            ExpectNothingCredited(game, "escaped", answered);
            ExpectTold(game, "escaped-told", "Payment cancelled");

            // The card page cancelled: told, and the card form still holds the card, to be sent again.
            CoinShop.ChoosePackage(game, 0, CoinShop.CreditCard);
            FillCardForm(game, PageCard);
            game.ClickReference(Confirm.X, Confirm.Y);
            var card = WaitForPage(game, "card-page-to-cancel", "card verification");
            game.Click(card.Cancel);
            ExpectTold(game, "card-cancelled-told", "Payment cancelled");
            ExpectCardKept(game, "card-kept");
            console = game.LogPath;
        }
        AssertNothingSecretIn(_data, console);
    }

    [Fact]
    public void AFailureOnThePageADeclinedCardAndARefusedOrderAreToldWithTheCentersReason()
    {
        string console;
        using (var game = Start(nameof(AFailureOnThePageADeclinedCardAndARefusedOrderAreToldWithTheCentersReason)))
        {
            ExpectCoins(game, "start", StartCoins, StartLimit);
            CoinShop.ChoosePackage(game, 0, CoinShop.PayPal);
            var page = WaitForPage(game, "page-to-fail", "PayPal");
            game.Click(page.Fail);
            ExpectTold(game, "failed-told", "Payment failed");

            CoinShop.ChoosePackage(game, 0, CoinShop.CreditCard);
            FillCardForm(game, DeclinedCard);
            game.ClickReference(Confirm.X, Confirm.Y);
            ExpectTold(game, "declined-told", "The card was declined");
            ExpectCardKept(game, "declined-kept");

            // A card number the center refuses as invalid: its reason, and the entries kept to be corrected. BACK
            // empties the form and returns to the payment choice for the same package.
            game.ClickReference(Back.X, Back.Y);
            ExpectFormClosed(game, "back");
            CoinShop.Expect(game, "choice-again", CoinShop.ConfirmTitle, "CHOOSE");
            game.ClickReference(CoinShop.CreditCard.X, CoinShop.CreditCard.Y);
            FillCardForm(game, "12345");
            game.ClickReference(Confirm.X, Confirm.Y);
            ExpectTold(game, "refused-told", "12 to 19 digits");
            ExpectCoins(game, "nothing-credited", StartCoins, ScreenLimit);
            console = game.LogPath;
        }
        AssertNothingSecretIn(_data, console);
    }

    [Fact]
    public void AnOrderToACenterThatCannotBeReachedIsToldSo()
    {
        // A payment center that is not there: nothing listens on the port the settings name.
        var settings = Path.Combine(_data, "nowhere.json");
        File.WriteAllText(settings, File.ReadAllText(sandbox.SettingsPath).Replace(sandbox.ApiBaseUrl.AbsoluteUri, "https://127.0.0.1:9/api/", StringComparison.Ordinal));
        using var game = new GameWindow(nameof(AnOrderToACenterThatCannotBeReachedIsToldSo), seed: 5, _data, ["--settings", settings]);
        ExpectCoins(game, "start", StartCoins, StartLimit);
        CoinShop.ChoosePackage(game, 0, CoinShop.CreditCard);
        FillCardForm(game, CompleteCard);
        game.ClickReference(Confirm.X, Confirm.Y);
        ExpectTold(game, "unreachable-told", "cannot be reached");
        ExpectCoins(game, "nothing-credited", StartCoins, ScreenLimit);
    }

    [Fact]
    public async Task APaymentMadeWhileTheGameIsKilledIsCreditedOnceAtTheNextStart()
    {
        var consoles = new List<string>();
        string orderNo;
        using (var game = Start("KilledWithThePageOpen"))
        {
            ExpectCoins(game, "start", StartCoins, StartLimit);
            CoinShop.ChoosePackage(game, 0, CoinShop.PayPal);
            WaitForPage(game, "page", "PayPal");
            orderNo = StoredString(Payment.OrderNoKey);
            Assert.StartsWith("SB", orderNo, StringComparison.Ordinal);

            // The player pays in the page; the game is killed before it hears of it.
            await PayOnThePage(orderNo);
            var browser = BrowserProcessesOf(game.ProcessId);
            Assert.True(browser.Any(p => p.Command.Contains("--user-data-dir=", StringComparison.Ordinal)),
                $"No browser was found among the game's processes while its page showed: {string.Join("; ", browser.Select(p => p.Command))}");
            // Its profile (the page's history holds the order number) is in the game's data folder, where the next start finds it.
            var profile = Path.Combine(_data, Desktop.ChromiumBackend.ProfileFolderName);
            Assert.Contains(browser, p => p.Command.Contains("--user-data-dir=" + profile, StringComparison.Ordinal));
            game.KillAbruptly();
            var left = WaitForGone(browser);
            Assert.True(left.Count == 0, $"The killed game's browser outlived it: {string.Join("; ", left.Select(p => $"{p.Pid} {Shorten(p.Command)}"))}");
            Assert.True(Directory.Exists(profile), "The killed game's browser profile was not where the next start can clear it.");
            consoles.Add(game.LogPath);
        }

        using (var again = Start("KilledWithThePageOpen-again"))
        {
            Assert.False(Directory.Exists(Path.Combine(_data, Desktop.ChromiumBackend.ProfileFolderName)),
                "The browser profile a killed game left behind was still there once the next game had started.");
            ExpectCoins(again, "credited", StartCoins + 500, StartLimit);
            consoles.Add(again.LogPath);
        }
        Assert.Equal(StartCoins + 500, StoredCoins());
        Assert.DoesNotContain(orderNo, StoredString(OpenOrders.Key), StringComparison.Ordinal);

        using (var third = Start("KilledWithThePageOpen-third"))
        {
            ExpectCoins(third, "unchanged", StartCoins + 500, StartLimit);
            consoles.Add(third.LogPath);
        }
        Assert.Equal(StartCoins + 500, StoredCoins());
        AssertNothingSecretIn(_data, [.. consoles]);
    }

    // ---- The deposit screens ----

    /// <summary>"+" beside the counter, a package row (0 is 500 coins, the top one), then a payment method.</summary>
    /// <summary>Clicks each well and types into it once its caret shows, so that no key can reach the field before.</summary>
    private void FillCardForm(GameWindow game, string cardNumber)
    {
        var form = game.WaitForText("form", ScreenLimit, FormTitle, "CARD PAYMENT");
        Assert.True(form.Found is not null, $"Credit card did not open the card form ({form.Shot.Path}, read '{form.Text}').");
        foreach (var (well, text) in (ReadOnlySpan<(Well, string)>)[(CardNumber, cardNumber), (Expiry, "1225"), (Cvc, SecurityCode),
                     (FirstName, "Ada"), (LastName, "Lovelace"), (Email, "ada@example.com")])
        {
            game.ClickReference(well.X, well.Y);
            var (focused, shot) = game.WaitForPicture("focus", ScreenLimit, picture => CaretShows(game, picture, well));
            Assert.True(focused, $"A click on the {well.Name} field showed no caret in it ({shot.Path}).");
            game.Type(text);
        }
    }

    /// <summary>Text-coloured pixels where an empty well's text begins: only its caret is drawn there.</summary>
    private static bool CaretShows(GameWindow game, Screenshot shot, Well well)
    {
        var from = game.ToWindow(new Vector2(well.Left + 16, well.Y - 26));
        var to = game.ToWindow(new Vector2(well.Left + 46, well.Y + 26));
        var bright = 0;
        for (var y = (int)from.Y; y <= (int)to.Y; y++)
            for (var x = (int)from.X; x <= (int)to.X; x++)
                if (shot[x, y] is { R: > 215, G: > 215, B: > 215 }) bright++;
        return bright >= 4;
    }

    // ---- The payment page ----

    private readonly record struct Box(int Left, int Top, int Right, int Bottom, int Count)
    {
        public Vector2 Centre => new((Left + Right) / 2f, (Top + Bottom) / 2f);
    }

    private readonly record struct Page(Vector2 Pay, Vector2 Cancel, Vector2 Fail);

    /// <summary>Waits for the sandbox's page in the window: its Pay button's green, its title above it, and <paramref name="method"/>.</summary>
    private Page WaitForPage(GameWindow game, string name, string method)
    {
        var (shown, shot) = game.WaitForPicture(name, PageLimit, picture => Find(picture, PayColor, 20, 0, picture.Height) is { Count: > 1000 });
        Assert.True(shown, $"No payment page with its Pay button showed in the window ({shot.Path}).");
        var pay = Find(shot, PayColor, 20, 0, shot.Height)!.Value;
        var fail = Find(shot, FailColor, 20, pay.Bottom, shot.Height);
        Assert.True(fail is { Count: > 1000 }, $"The page's failure button was not found under its Pay button in {shot.Path}.");
        var cancel = Find(shot, CancelColor, 12, pay.Bottom + 1, fail.Value.Top);
        Assert.True(cancel is { Count: > 1000 }, $"The page's Cancel button was not found between Pay and the failure button in {shot.Path}.");

        var above = ToReference(game, new Vector2(0, pay.Top));
        var text = game.Read(shot, new Region(0, 0, GameWindow.ReferenceWidth, above.Y));
        output.WriteLine($"{name}: page read '{text.ReplaceLineEndings(" ")}' above the Pay button at {pay.Centre} ({shot.Path})");
        Assert.Contains("Sandbox payment", text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(method, text, StringComparison.OrdinalIgnoreCase);
        return new Page(pay.Centre, cancel.Value.Centre, fail.Value.Centre);
    }

    // The line on the card the payment page shows while it loads.
    private static readonly Region LoadingLine = new(150, 1010, 930, 1110);

    /// <summary>
    /// From a payment method's click until the page's Pay button shows, no picture is a screen empty but for the close
    /// button (black, or the browser's blank white): the screen left behind, the loading card or the page. While the
    /// browser starts, which takes seconds, the loading card's line is read on the way; a browser already running may
    /// paint the page before a picture is taken.
    /// </summary>
    private void ExpectLoadingUntilThePageShows(GameWindow game, string name, bool browserStarts)
    {
        var loading = "";
        string? empty = null;
        var pictures = 0;
        var (shown, shot) = game.WaitForPicture(name, PageLimit, picture =>
        {
            if (Find(picture, PayColor, 20, 0, picture.Height) is { Count: > 1000 }) return true;
            pictures++;
            if (empty is null && Empty(game, picture))
            {
                empty = Path.ChangeExtension(picture.Path, null) + "-empty.png";
                File.Copy(picture.Path, empty, overwrite: true);
            }
            if (!loading.Contains("payment page", StringComparison.OrdinalIgnoreCase)) loading = game.Read(picture, LoadingLine);
            return false;
        });
        Assert.True(shown, $"No payment page showed in the window ({shot.Path}).");
        output.WriteLine($"{name}: {pictures} pictures before the page, the loading line read '{loading}'");
        Assert.True(empty is null, $"While the payment page opened, the window was empty but for its close button: {empty}.");
        if (browserStarts) Assert.Contains("Opening the payment page", loading, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Nearly every pixel of the game's view is of one colour (black, or a browser's empty white): all a close button leaves.</summary>
    private static bool Empty(GameWindow game, Screenshot shot)
    {
        var bins = new int[4096];
        var all = 0;
        for (var y = (int)game.View.Y; y < (int)(game.View.Y + game.View.Height) && y < shot.Height; y += 4)
            for (var x = (int)game.View.X; x < (int)(game.View.X + game.View.Width) && x < shot.Width; x += 4)
            {
                var (r, g, b) = shot[x, y];
                bins[(r >> 4) << 8 | (g >> 4) << 4 | b >> 4]++;
                all++;
            }
        // The close button covers under 1% of the view.
        return all > 0 && bins.Max() > all * 0.985;
    }

    /// <summary>The box around the pixels of one colour (each channel within <paramref name="slack"/>) between two rows; null when none.</summary>
    private static Box? Find(Screenshot shot, (int R, int G, int B) color, int slack, int top, int bottom)
    {
        int left = int.MaxValue, right = -1, first = int.MaxValue, last = -1, count = 0;
        for (var y = Math.Max(0, top); y < Math.Min(bottom, shot.Height); y++)
            for (var x = 0; x < shot.Width; x++)
            {
                var (r, g, b) = shot[x, y];
                if (Math.Abs(r - color.R) > slack || Math.Abs(g - color.G) > slack || Math.Abs(b - color.B) > slack) continue;
                count++;
                (left, right, first, last) = (Math.Min(left, x), Math.Max(right, x), Math.Min(first, y), Math.Max(last, y));
            }
        return count == 0 ? null : new Box(left, first, right, last, count);
    }

    private static Vector2 ToReference(GameWindow game, Vector2 window) => new(
        (window.X - game.View.X) * GameWindow.ReferenceWidth / game.View.Width,
        (window.Y - game.View.Y) * GameWindow.ReferenceHeight / game.View.Height);

    /// <summary>How many order-status replies the game has handled so far.</summary>
    private static int Answers(GameWindow game) => Count(game.Output(), "CheckOrderStatus Response");

    /// <summary>
    /// The page closes, the game asks for the order's status and hears the answer; after that the counter and the
    /// store still hold the coins the game started with.
    /// </summary>
    private void ExpectNothingCredited(GameWindow game, string name, int answeredBefore)
    {
        var (closed, shot) = game.WaitForPicture(name + "-closed", PageLimit, picture => Find(picture, PayColor, 20, 0, picture.Height) is not { Count: > 1000 });
        Assert.True(closed, $"The payment page did not close ({shot.Path}).");
        var limit = DateTime.UtcNow + PageLimit;
        while (Answers(game) <= answeredBefore && DateTime.UtcNow < limit) Thread.Sleep(250);
        Assert.True(Answers(game) > answeredBefore, $"After the page closed ({name}) the game heard no order status within {PageLimit.TotalSeconds:0} s.");
        Assert.Equal(StartCoins, StoredCoins());
        ExpectCoins(game, name, StartCoins, ScreenLimit);
    }

    /// <summary>What the page's Pay button does, sent by its own address: the order is paid at the sandbox.</summary>
    private async Task PayOnThePage(string orderNo)
    {
        using var response = await sandbox.Browser.PostAsync(new Uri(sandbox.ApiBaseUrl, $"pay/{orderNo}/pay"), new FormUrlEncodedContent([]));
        // Only a paid order leads to the success address.
        Assert.Equal(HttpStatusCode.SeeOther, response.StatusCode);
        Assert.StartsWith("/api/paypal/success", response.Headers.Location?.OriginalString ?? "", StringComparison.Ordinal);
    }

    // ---- What the player is told ----

    /// <summary>The warning panel reads <paramref name="text"/> (a part of it, as OCR reads it) within the page's time limit.</summary>
    private void ExpectTold(GameWindow game, string name, string text)
    {
        var told = game.WaitForText(name, PageLimit, Warning, text);
        Assert.True(told.Found is not null, $"The player was not told \"{text}\" ({told.Shot.Path}, read '{told.Text}'); the sandbox's log ends with:\n"
            + string.Join('\n', File.ReadLines(Path.Combine(sandbox.Folder, "sandbox.log")).TakeLast(6)));
        output.WriteLine($"{name}: told '{told.Text.ReplaceLineEndings(" ")}' ({told.Shot.Path})");
    }

    private void ExpectFormClosed(GameWindow game, string name)
    {
        var (closed, shot) = game.WaitForPicture(name, ScreenLimit, picture => !game.Read(picture, ConfirmCaption).Contains("CONFIRM", StringComparison.OrdinalIgnoreCase));
        Assert.True(closed, $"The card form stayed open after the payment ({shot.Path}).");
    }

    /// <summary>The card form is open again (its order answered) and its card number well still shows the number typed.</summary>
    private void ExpectCardKept(GameWindow game, string name)
    {
        var well = new Region(CardNumber.Left, CardNumber.Y - 40, CardNumber.Left + 840, CardNumber.Y + 40);
        var read = "";
        var (kept, shot) = game.WaitForPicture(name, ScreenLimit, picture =>
        {
            read = game.Read(picture, well);
            return game.Read(picture, ConfirmCaption).Contains("CONFIRM", StringComparison.OrdinalIgnoreCase) && CoinShop.Digits(read).Contains("4000", StringComparison.Ordinal);
        });
        Assert.True(kept, $"The card form did not stay open with its card number kept ({shot.Path}, read '{read}').");
    }

    // ---- The counter and the store ----

    private void ExpectCoins(GameWindow game, string name, int coins, TimeSpan limit) => CoinShop.ExpectCoins(game, output, name, coins, limit);

    /// <summary>The coins in the store, read by a second connection; a store that never changed them holds the game's start.</summary>
    private int StoredCoins()
    {
        using var store = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName));
        return store.GetInt(ScoreManager.CoinsKey, StartCoins);
    }

    private string StoredString(string key)
    {
        using var store = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName));
        return store.GetString(key);
    }

    // ---- Processes ----

    private readonly record struct Proc(int Pid, long Started, string Command);

    /// <summary>Every process below the game (the browser and its helpers), with its start time so that a reused id is not mistaken for it.</summary>
    private static List<Proc> BrowserProcessesOf(int game)
    {
        var all = new List<(Proc Proc, int Parent)>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(folder), out var pid) && Read(pid) is { } seen) all.Add(seen);
        var tree = new HashSet<int> { game };
        var found = new List<Proc>();
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var (proc, parent) in all)
                if (tree.Contains(parent) && tree.Add(proc.Pid))
                {
                    found.Add(proc);
                    grew = true;
                }
        }
        return found;
    }

    /// <summary>A process's parent, start time (clock ticks after boot) and command line; null once it is gone.</summary>
    private static (Proc, int Parent)? Read(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name in parentheses may hold spaces; the fields after it are plain.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var command = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ').Trim();
            return (new Proc(pid, long.Parse(fields[19], CultureInfo.InvariantCulture), command), int.Parse(fields[1], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Waits for the processes to end (a zombie counts as ended); returns those still running when the time is up.</summary>
    private static List<Proc> WaitForGone(List<Proc> processes)
    {
        var limit = DateTime.UtcNow + ScreenLimit;
        while (true)
        {
            var left = processes.Where(p => Read(p.Pid) is { } now && now.Item1.Started == p.Started && !IsZombie(p.Pid)).ToList();
            if (left.Count == 0 || DateTime.UtcNow > limit) return left;
            Thread.Sleep(250);
        }
    }

    private static bool IsZombie(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] == 'Z';
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static string Shorten(string command) => command.Length <= 160 ? command : command[..160] + "…";

    // ---- Secrets at rest ----

    /// <summary>
    /// Reads every file of the game's data folder, the game's console output and the sandbox's folder as bytes:
    /// neither card number, the security code nor the client secret may be in any of them.
    /// </summary>
    private void AssertNothingSecretIn(string dataFolder, params string[] consoles)
    {
        // The browser's profile is the browser's, never given card data (the game sends it itself) and cleared by the game.
        var profile = Path.Combine(dataFolder, Desktop.ChromiumBackend.ProfileFolderName) + Path.DirectorySeparatorChar;
        var files = Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(profile, StringComparison.Ordinal))
            .Concat(consoles)
            .Concat(Directory.EnumerateFiles(sandbox.Folder, "*", SearchOption.AllDirectories))
            .ToList();
        Assert.Contains(files, f => f.EndsWith("ringbreak.log", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("orders.db", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("sandbox.log", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var (what, secret) in (ReadOnlySpan<(string, string)>)[("a card number", CompleteCard), ("a card number", PageCard), ("the client secret", sandbox.ClientSecret)])
                Assert.False(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) >= 0, $"{file} holds {what}.");
            Assert.False(HoldsNumber(bytes, SecurityCode), $"{file} holds the security code.");
        }
        output.WriteLine($"no card data or secret in {files.Count} files");
    }

    /// <summary>Whether the digits stand in the bytes on their own, not inside a longer run of letters and digits.</summary>
    private static bool HoldsNumber(byte[] bytes, string digits)
    {
        var needle = Encoding.ASCII.GetBytes(digits);
        for (var at = bytes.AsSpan().IndexOf(needle); at >= 0;)
        {
            var end = at + needle.Length;
            if ((at == 0 || !char.IsAsciiLetterOrDigit((char)bytes[at - 1])) && (end == bytes.Length || !char.IsAsciiLetterOrDigit((char)bytes[end])))
                return true;
            var next = bytes.AsSpan(at + 1).IndexOf(needle);
            at = next < 0 ? -1 : at + 1 + next;
        }
        return false;
    }

    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}

/// <summary>
/// The payment sandbox as its own process (as ./play runs it) on a free loopback port, with a certificate and
/// credentials of this run and its output logged into its own folder; and the settings file that points the game at it.
/// </summary>
public sealed class BuyingSandbox : IAsyncLifetime
{
    private const string Alphanumerics = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const string Listening = "Payment sandbox listening on ";
    private readonly string _root = Directory.CreateTempSubdirectory("ringbreak-e2e-sandbox-").FullName;
    private Process? _server;
    private Task _pump = Task.CompletedTask;

    public string AppKey { get; } = RandomNumberGenerator.GetString(Alphanumerics, 16);
    public string ClientSecret { get; } = RandomNumberGenerator.GetString(Alphanumerics, 32);
    /// <summary>Its certificate, order database and log.</summary>
    public string Folder => Path.Combine(_root, "sandbox");
    public string SettingsPath => Path.Combine(_root, "settings.json");
    public Uri ApiBaseUrl { get; private set; } = null!;
    /// <summary>An HTTPS client that trusts exactly the sandbox's certificate and follows no redirects: the test's own browser.</summary>
    public HttpClient Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        // The sandbox reads only the credentials; the address is known once it listens.
        await WriteSettings("https://127.0.0.1/api/");
        _server = Tool.Start("dotnet", [Program(), "--port", "0", "--data", Folder, "--settings", SettingsPath]);
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new StreamWriter(Path.Combine(Folder, "sandbox.log")) { AutoFlush = true };
        _pump = Task.WhenAll(Pump(_server.StandardOutput, log, listening), Pump(_server.StandardError, log, listening))
            .ContinueWith(_ => { log.Dispose(); listening.TrySetException(new InvalidOperationException("The payment sandbox ended at start; see its log in " + Folder)); },
                TaskScheduler.Default);
        var line = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        ApiBaseUrl = new Uri(line[(line.IndexOf(Listening, StringComparison.Ordinal) + Listening.Length)..].Split(';')[0]);
        await WriteSettings(ApiBaseUrl.AbsoluteUri);

        using var certificate = X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(CertificatePath));
        var trusted = certificate.RawData;
        Browser = new HttpClient(new HttpClientHandler
        {
            AllowAutoRedirect = false,
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented is not null && presented.RawData.AsSpan().SequenceEqual(trusted),
        });
    }

    private string CertificatePath => Path.Combine(Folder, "certificate.pem");

    private Task WriteSettings(string api) => File.WriteAllTextAsync(SettingsPath, $$"""
        {
          "paymentApiBaseUrl": "{{api}}",
          "appKey": "{{AppKey}}",
          "clientSecret": "{{ClientSecret}}",
          "callbackUrl": "{{api}}v1/sandbox/callback",
          "trustedCertificatePath": "{{CertificatePath}}"
        }
        """);

    /// <summary>The sandbox's build output beside this project's: in the projects' own bin folders, or under one artifacts folder.</summary>
    private static string Program()
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var configuration = Path.GetFileName(Path.GetDirectoryName(here))!;
        string[] candidates =
        [
            // tests/EndToEnd.Tests/bin/Release/net10.0 → src/PaymentSandbox/bin/Release/net10.0
            Path.Combine(here, "..", "..", "..", "..", "..", "src", "PaymentSandbox", "bin", configuration, Path.GetFileName(here), "Ringbreak.PaymentSandbox.dll"),
            // ARTIFACTS/bin/EndToEnd.Tests/release → ARTIFACTS/bin/PaymentSandbox/release
            Path.Combine(here, "..", "..", "PaymentSandbox", Path.GetFileName(here), "Ringbreak.PaymentSandbox.dll"),
        ];
        return candidates.Select(Path.GetFullPath).FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException($"The payment sandbox is not built (looked for {string.Join(" and ", candidates.Select(Path.GetFullPath))}); build Ringbreak.slnx.");
    }

    private static async Task Pump(StreamReader reader, StreamWriter log, TaskCompletionSource<string> listening)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            lock (log) log.WriteLine(line);
            if (line.Contains(Listening, StringComparison.Ordinal)) listening.TrySetResult(line);
        }
    }

    public async Task DisposeAsync()
    {
        Browser?.Dispose();
        if (_server is not null)
        {
            if (!_server.HasExited) _server.Kill(entireProcessTree: true);
            await _server.WaitForExitAsync();
            await _pump;
            _server.Dispose();
        }
        Directory.Delete(_root, recursive: true);
    }
}
