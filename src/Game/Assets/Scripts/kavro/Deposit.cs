using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>
/// Turns a chosen deposit package into a payment order. A card payment goes through the card form and its checks;
/// PayPal and Cash App build their order at once from the package's texts. The card number, expiry, security code,
/// names and e-mail address go into the order and nowhere else: never into the log, the store or a message.
/// </summary>
public sealed class Deposit : Component
{
    public const string SendFailedMessage = "The payment could not be sent; please try again";
    // Short enough for the warning strip, which shows one line.
    public const string UnreachableMessage = "The payment center cannot be reached";
    public const string PaidMessage = "+{0} coins";
    public const string CancelledMessage = "Payment cancelled";
    public const string PageFailedMessage = "Payment failed";
    public const string RefusedPrefix = "Refused: ";
    public const string UnconfirmedMessage = "Payment not yet confirmed; coins will follow";
    public const string UnreadableMessage = "The payment center's answer could not be read";
    public const string ExpiryFormatMessage = "Please enter vaildDate as MMYY!";
    public const string ProcessingCaption = "Processing…";

    // A local part of ASCII letters, digits, "_", "-" and "+" in dot-separated groups; a domain of word groups (hyphens
    // inside them) whose last part has 2 to 63 characters, as top-level domains such as ".example" do.
    private const string EmailPattern = @"^\s*([A-Za-z0-9_+-]+(\.[A-Za-z0-9_+-]+)*@(\w+(-+\w+)*\.)+\w{2,63})\s*$";

    public SceneObject? DepositPanel;
    public InputField? depositAmountText;
    public InputField? amount;
    public InputField? cardNumber;
    public InputField? vaildDate;
    public InputField? cvc;
    public InputField? firstName;
    public InputField? lastName;
    public InputField? email;
    public Button? backButton;
    public Button? confirmButton;

    public static Deposit Instance { get => Single.Current!; private set => Single.Current = value; }
    private static readonly SingleInstance<Deposit> Single = new();

    // The confirm button's look while no card order is on its way, put back when the order has been answered or lost.
    private string _confirmCaption = "";
    private Color _confirmColor;

    // True while a card order is on its way: the confirm button shows it and takes no second order.
    private bool _sending;

    // The package the form was last opened for, as the shop passed it: BACK returns to its payment choice.
    private string _openedCoins = "";
    private string _openedPrice = "";

    protected override bool WantsUpdate => false;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        SetUp(cardNumber, ContentType.IntegerNumber, 0);
        SetUp(vaildDate, ContentType.IntegerNumber, 5);
        // A card's security code has 3 or 4 digits; the payment center refuses any other.
        SetUp(cvc, ContentType.IntegerNumber, 4);
        SetUp(firstName, ContentType.Standard, 30);
        SetUp(lastName, ContentType.Standard, 30);
        SetUp(email, ContentType.EmailAddress, 50);
        // The amounts are shown, never typed: the card order reads back what the form was opened with.
        if (depositAmountText is not null) depositAmountText.ReadOnly = true;
        if (amount is not null) amount.ReadOnly = true;
        vaildDate?.OnEndEdit.AddListener(onValueChange);
        backButton?.OnClick.AddListener(BackToPaymentChoice);
        CloseDepositPanel();
    }

    private static void SetUp(InputField? field, ContentType contentType, int characterLimit)
    {
        if (field is null) return;
        field.ContentType = contentType;
        field.CharacterLimit = characterLimit;
    }

    /// <summary>Shows the form for <paramref name="depositAmount"/> coins at <paramref name="payamount"/> dollars; 101 is the card form.</summary>
    public void OpenDepositPanel(string depositAmount, string payamount, int type)
    {
        Panels.Show(DepositPanel);
        (_openedCoins, _openedPrice) = (depositAmount, payamount);
        confirmButton?.OnClick.RemoveListener(CheckCreditCardData);
        if (depositAmountText is not null) depositAmountText.Text = depositAmount;
        if (amount is not null) amount.Text = "$" + payamount;
        if (type == Shop.CreditCardType) confirmButton?.OnClick.AddListener(CheckCreditCardData);
    }

    /// <summary>Clears what the player typed and the price, and hides the form. The coin field keeps its text.</summary>
    public void CloseDepositPanel()
    {
        foreach (var field in (ReadOnlySpan<InputField?>)[amount, cardNumber, vaildDate, cvc, firstName, lastName, email])
            if (field is not null) field.Text = "";
        Panels.Hide(DepositPanel);
    }

    /// <summary>
    /// BACK: the form closes as <see cref="CloseDepositPanel"/> does, and the shop's payment choice for the same package
    /// comes back, so the player can pay another way or pick another package instead of leaving the shop.
    /// </summary>
    public void BackToPaymentChoice()
    {
        CloseDepositPanel();
        if (Shop.Instance is not { IsDestroyed: false } shop) return;
        shop.OpenShopPanel();
        shop.OpenConfirmWindow(_openedCoins, _openedPrice);
    }

    /// <summary>The confirm button's check: the first empty or malformed field is named in a warning and nothing is sent.</summary>
    public void CheckCreditCardData()
    {
        if (_sending) return;
        var problem =
            IsEmpty(cardNumber) ? "Please enter cardNumber!" :
            IsEmpty(vaildDate) ? "Please enter vaildDate!" :
            IsEmpty(cvc) || !IsSecurityCode(cvc!.Text) ? "Please enter cvc!" :
            IsEmpty(firstName) ? "Please enter firstName!" :
            IsEmpty(lastName) ? "Please enter lastName!" :
            IsEmpty(email) ? "Please enter email!" :
            !IsEmail(email!.Text) ? "Please enter correct email format!" :
            null;
        if (problem is null)
        {
            StartRoutine(StartCreditCardDeposit());
            return;
        }
        Warn(problem);
        World.Log.Info(problem);
    }

    private static bool IsEmpty(InputField? field) => field is null || field.Text.Length == 0;

    private static bool IsSecurityCode(string text) => text.Length is 3 or 4 && text.All(char.IsAsciiDigit);

    /// <summary>Whether <paramref name="inputData"/>, white space around it allowed, is an acceptable e-mail address.</summary>
    public static bool IsEmail(string inputData) => new Regex(EmailPattern).IsMatch(inputData);

    /// <summary>
    /// The expiry's end-of-edit formatting: four digits typed as MMYY read MM/YY. The digits are taken from whatever
    /// the field holds, so an expiry edited again (already "12/25") formats the same; anything that is not four digits
    /// with a month from 01 to 12 is left as its digits, with a warning, and the card order will not go out with it.
    /// </summary>
    public void onValueChange(string text)
    {
        if (vaildDate is null) return;
        var digits = string.Concat(text.Where(char.IsAsciiDigit));
        if (digits.Length == 4 && IsMonth(digits[..2]))
        {
            vaildDate.Text = digits[..2] + "/" + digits[2..];
            return;
        }
        vaildDate.Text = digits;
        Warn(digits.Length == 0 ? "Please enter vaildDate!" : ExpiryFormatMessage);
    }

    /// <summary>Sends the card order built from the form as it stands; the form stays open.</summary>
    public IEnumerator StartCreditCardDeposit()
    {
        if (!TrySplitExpiry(vaildDate?.Text ?? "", out var month, out var year))
        {
            Warn(ExpiryFormatMessage);
            yield break;
        }
        if (!TryParsePrice(amount?.Text ?? "", out var price)) yield break;
        var userData = new ParameterMap
        {
            ["amount"] = price,
            ["currency"] = "USD",
            ["country"] = "US",
            ["state"] = "",
            ["card_number"] = cardNumber?.Text ?? "",
            ["cvc"] = cvc?.Text ?? "",
            ["year"] = year,
            ["month"] = month,
            ["first_name"] = firstName?.Text ?? "",
            ["last_name"] = lastName?.Text ?? "",
            ["email"] = email?.Text ?? "",
            ["app_data"] = "",
            ["app_remark"] = "",
        };
        if (!TryParseWhole(depositAmountText?.Text ?? "", out var coins)) yield break;

        ShowSending(true);
        try
        {
            yield return Payment.Instance.StartCreditCardPayment(userData, coins, Told);
        }
        finally
        {
            ShowSending(false);
        }
    }

    /// <summary>Sends a PayPal order for <paramref name="depositAmount"/> coins at <paramref name="payamount"/> dollars.</summary>
    public IEnumerator StartPaypalDeposit(string depositAmount, string payamount)
    {
        if (!TryParsePrice(payamount, out var price)) yield break;
        var userData = new ParameterMap
        {
            ["amount"] = price,
            ["currency"] = "USD",
            ["country"] = "US",
            ["state"] = "",
        };
        if (!TryParseWhole(depositAmount, out var coins)) yield break;
        yield return Payment.Instance.StartPaypalPayment(userData, coins, Told);
    }

    /// <summary>Sends a Cash App order for <paramref name="depositAmount"/> coins at <paramref name="payamount"/> dollars.</summary>
    public IEnumerator StartCitconCashappDeposit(string depositAmount, string payamount)
    {
        if (!TryParsePrice(payamount, out var price)) yield break;
        var device = World.Device;
        var appData = PaymentJson.Write(new ParameterMap
        {
            ["is_organic"] = 0,
            ["device_platform"] = device.Platform,
            ["device_system"] = device.OperatingSystem,
            ["device_id"] = device.UniqueIdentifier,
        });
        var userData = new ParameterMap
        {
            ["amount"] = price,
            ["currency"] = "USD",
            ["app_data"] = appData,
        };
        if (!TryParseWhole(depositAmount, out var coins)) yield break;
        yield return Payment.Instance.StartCitconCashappPayment(userData, coins, Told);
    }

    /// <summary>
    /// What the player is told of a payment's outcome, and what the screens do with it: paid closes the form, clearing
    /// the card entries, and the shop (the coin counter rolls the coins in, as for every gain); any other outcome
    /// (declined, failed, cancelled or closed on the page, refused, lost) keeps the form as it was filled, to be
    /// corrected or sent again. An opened page says nothing: the page is in front.
    /// </summary>
    public void Told(PaymentOutcome outcome)
    {
        if (outcome.Result == PaymentResult.Paid)
        {
            CloseDepositPanel();
            Shop.Instance?.CloseShopPanel();
        }
        if (Message(outcome) is { Length: > 0 } text) Warn(text);
    }

    /// <summary>The text the player reads for an outcome; empty for an opened page.</summary>
    public static string Message(PaymentOutcome outcome) => outcome.Result switch
    {
        PaymentResult.Paid when outcome.OnPage => string.Format(CultureInfo.InvariantCulture, PaidMessage, outcome.Coins),
        PaymentResult.Paid => "complete! " + string.Format(CultureInfo.InvariantCulture, PaidMessage, outcome.Coins),
        PaymentResult.Cancelled => CancelledMessage,
        PaymentResult.Failed when outcome.Status.Length > 0 => WithReason(string.Format(CultureInfo.InvariantCulture, " {0} Error!", outcome.Status), outcome.Reason),
        PaymentResult.Failed => WithReason(PageFailedMessage, outcome.Reason),
        PaymentResult.Refused => RefusedPrefix + outcome.Reason,
        PaymentResult.NoReply when outcome.OnPage => UnconfirmedMessage,
        PaymentResult.NoReply => SendFailedMessage,
        PaymentResult.Unreachable => UnreachableMessage,
        PaymentResult.Unreadable => UnreadableMessage,
        _ => "",
    };

    private static string WithReason(string text, string reason) => reason.Length == 0 ? text : text + " " + reason;

    private void ShowSending(bool sending)
    {
        _sending = sending;
        if (confirmButton is null) return;
        confirmButton.Interactable = !sending;
        var caption = confirmButton.Object.GetComponentInChildren<Label>();
        var image = confirmButton.GetComponent<Image>();
        if (sending)
        {
            if (caption is not null) { _confirmCaption = caption.Text; caption.Text = ProcessingCaption; }
            if (image is not null) { _confirmColor = image.Color; image.Color = Dimmed(image.Color); }
        }
        else
        {
            if (caption is not null) caption.Text = _confirmCaption;
            if (image is not null) image.Color = _confirmColor;
        }
    }

    // Darker, not see-through: the screen under the form must not show through the button.
    private static Color Dimmed(Color color) => new(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f, color.A);

    private void Warn(string text) => StartRoutine(KavroGameManager.Instance.StartWarning(text));

    /// <summary>An expiry as the form formats it, MM/YY: the month's digits and "20" followed by the year's.</summary>
    private static bool TrySplitExpiry(string text, out string month, out string year)
    {
        month = year = "";
        if (text.Length != 5 || text[2] != '/' || !IsMonth(text[..2]) || !char.IsAsciiDigit(text[3]) || !char.IsAsciiDigit(text[4])) return false;
        month = text[..2];
        year = "20" + text[3..];
        return true;
    }

    /// <summary>Two digits from 01 to 12.</summary>
    private static bool IsMonth(string digits) =>
        digits.Length == 2 && char.IsAsciiDigit(digits[0]) && char.IsAsciiDigit(digits[1]) && digits is not "00" && string.CompareOrdinal(digits, "12") <= 0;

    /// <summary>A price text: an optional leading "$", then a whole number of dollars.</summary>
    private static bool TryParsePrice(string text, out int dollars) =>
        TryParseWhole(text.StartsWith('$') ? text[1..] : text, out dollars);

    private static bool TryParseWhole(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
