using System.Globalization;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>
/// The deposit shop: one button per coin package, and a confirm window in which the player picks how to pay.
/// Each payment method hands the package's coin and price texts to the deposit form.
/// </summary>
public sealed class Shop : Component
{
    /// <summary>The deposit form's type code for a card payment.</summary>
    public const int CreditCardType = 101;

    /// <summary>One deposit package: the coins the player receives and the price in US dollars, both whole numbers.</summary>
    public sealed record ShopInfo(float depositAmount, float costAmount);

    public static Shop Instance { get => Single.Current!; private set => Single.Current = value; }
    private static readonly SingleInstance<Shop> Single = new();

    public SceneObject? shopPanel;
    public SceneObject? shopButtonsPosition;
    public SceneObject? shopInfoTemplate;
    public Button? closeShopBtn;
    public SceneObject? confirmWindow;
    public Button? closeConfirmBtn;
    public Label? depositAmountText;
    /// <summary>The price in dollars beside the coin amount in the confirm window.</summary>
    public Label? payAmountText;
    public Button? paypalBtn;
    public Button? creditCardBtn;
    public Button? citconCashappBtn;
    /// <summary>The deposit packages, keys 1 to 7 in insertion order: 100 coins for every dollar.</summary>
    public readonly OrderedDictionary<int, ShopInfo> Brenn_ShopInfo = new()
    {
        [1] = new ShopInfo(500, 5),
        [2] = new ShopInfo(1000, 10),
        [3] = new ShopInfo(2000, 20),
        [4] = new ShopInfo(5000, 50),
        [5] = new ShopInfo(10000, 100),
        [6] = new ShopInfo(20000, 200),
        [7] = new ShopInfo(50000, 500),
    };

    // The handlers the open confirm window put on the payment buttons, kept so that closing it takes exactly those off.
    private Action? _paypalHandler;
    private Action? _creditCardHandler;
    private Action? _citconCashappHandler;

    protected override bool WantsUpdate => false;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        if (shopButtonsPosition is not null) InstantiateShopButton(shopButtonsPosition);
        SetUpConfirmWindow();
        closeShopBtn?.OnClick.AddListener(CloseShopPanel);
    }

    public void OpenShopPanel() => Panels.Show(shopPanel);

    public void CloseShopPanel() => Panels.Hide(shopPanel);

    /// <summary>Clones the package button template under <paramref name="position"/> once per package, in order.</summary>
    public void InstantiateShopButton(SceneObject position)
    {
        if (shopInfoTemplate is null) return;
        foreach (var (_, info) in Brenn_ShopInfo)
        {
            var clone = World.Clone(shopInfoTemplate, position.Transform.Position, position.Transform.Rotation, position.Transform);
            var button = clone.GetComponent<Button>()!;
            var coinLabel = clone.Transform.GetChild(0).GetChild(0).Object.GetComponent<Label>()!;
            var priceLabel = clone.Transform.GetChild(1).GetChild(0).Object.GetComponent<Label>()!;
            coinLabel.Text = TextForm(info.depositAmount);
            priceLabel.Text = PriceText(TextForm(info.costAmount));
            // The clone carries the template's handlers; it must open only its own package.
            button.OnClick.RemoveAllListeners();
            var coinText = coinLabel.Text;
            var costText = TextForm(info.costAmount);
            button.OnClick.AddListener(() => OpenConfirmWindow(coinText, costText));
        }
    }

    public void SetUpConfirmWindow() => closeConfirmBtn?.OnClick.AddListener(CloseConfirmWindow);

    /// <summary>Opens the payment-method window for one package: <paramref name="depositAmount"/> coins for <paramref name="payamount"/> dollars.</summary>
    public void OpenConfirmWindow(string depositAmount, string payamount)
    {
        Panels.Show(confirmWindow);
        // The coins and the dollars apart: a "$" before the coin amount would read as its price.
        if (depositAmountText is not null) depositAmountText.Text = CoinText.Format(depositAmount);
        if (payAmountText is not null) payAmountText.Text = PriceText(payamount);
        // The window covers the package list, so this only matters if code opens it twice: each button keeps one handler.
        RemovePaymentHandlers();
        _paypalHandler = () =>
        {
            StartRoutine(Deposit.Instance.StartPaypalDeposit(depositAmount, payamount));
            CloseConfirmWindow();
            CloseShopPanel();
        };
        _creditCardHandler = () =>
        {
            Deposit.Instance.OpenDepositPanel(depositAmount, payamount, CreditCardType);
            CloseConfirmWindow();
            CloseShopPanel();
        };
        _citconCashappHandler = () =>
        {
            StartRoutine(Deposit.Instance.StartCitconCashappDeposit(depositAmount, payamount));
            CloseConfirmWindow();
            CloseShopPanel();
        };
        paypalBtn?.OnClick.AddListener(_paypalHandler);
        creditCardBtn?.OnClick.AddListener(_creditCardHandler);
        citconCashappBtn?.OnClick.AddListener(_citconCashappHandler);
    }

    public void CloseConfirmWindow()
    {
        RemovePaymentHandlers();
        Panels.Hide(confirmWindow);
    }

    private void RemovePaymentHandlers()
    {
        if (_paypalHandler is not null) paypalBtn?.OnClick.RemoveListener(_paypalHandler);
        if (_creditCardHandler is not null) creditCardBtn?.OnClick.RemoveListener(_creditCardHandler);
        if (_citconCashappHandler is not null) citconCashappBtn?.OnClick.RemoveListener(_citconCashappHandler);
        _paypalHandler = _creditCardHandler = _citconCashappHandler = null;
    }

    /// <summary>A price in dollars as the packages show it: "$ 5".</summary>
    private static string PriceText(string dollars) => "$ " + dollars;

    /// <summary>An amount in plain decimal digits: no sign, separators or fraction.</summary>
    private static string TextForm(float amount) => ((long)amount).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Shows and hides the deposit screens: a panel pops in and fades out; a plain object just turns on and off.</summary>
internal static class Panels
{
    public static void Show(SceneObject? screen)
    {
        if (screen is null) return;
        if (screen.GetComponent<UIElement>() is { } panel) panel.Animate();
        else screen.SetActive(true);
    }

    /// <summary>A screen that is already hidden stays as it is: a fade started now would also end a later opening.</summary>
    public static void Hide(SceneObject? screen)
    {
        if (screen is not { ActiveSelf: true }) return;
        if (screen.GetComponent<UIElement>() is { } panel) panel.Close();
        else screen.SetActive(false);
    }
}
