/*
 * Lays out the deposit panels in code and connects them to the components that run them. Build
 * makes the row template and four panels, gathers their labels, fields and buttons through out
 * parameters and two private records, hides the panels, then hands the references to Shop, Deposit
 * and BrowserPayment. Nothing is remembered here between calls; the class holds only layout
 * constants. Positions are centres measured from the parent's top-left corner, on a screen of 1080
 * by 1920 units. AddOpener stands apart from Build and reaches the shop through Shop.Instance.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Tweening;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The deposit front end's screens: the coin shop with its package rows, the payment-method window and the card
/// form, each a full-screen panel that keeps taps from the game and from the screens under it.
/// </summary>
public static class DepositScreens
{
    /// <summary>
    /// Step from one row to the next: 146 less the row's height of 128 leaves a gap of 18. The list
    /// box in BuildShopPanel is 1004 high, exactly seven rows (6 × 146 + 128), so a new pitch or
    /// row height means a new box height too.
    /// </summary>
    private const float RowPitch = 146f;
    /// <summary>
    /// The template and the width of the list box both use this. The children of a row are placed
    /// with fixed numbers (y 64 is half of 128), so they do not follow a change made here.
    /// </summary>
    private static readonly Vector2 RowSize = new(920, 128);

    /// <summary>Builds the three screens (hidden) on <paramref name="canvas"/> and the shop and form components.</summary>
    public static void Build(Runtime world, UiFactory ui, Transform canvas)
    {
        var template = BuildPackageTemplate(world, ui);
        // The order of these four calls is the stacking order, as later children of the canvas lie
        // over earlier ones: the payment window over the shop, the card form over both, and the
        // browser wait on top.
        var shop = BuildShopPanel(ui, canvas, out var packages, out var closeShop);
        var confirm = BuildConfirmWindow(ui, canvas, out var confirmParts);
        var form = BuildCardForm(ui, canvas, out var formParts);
        var browserWait = BuildBrowserWait(ui, canvas, out var cancelBrowser);
        foreach (var panel in new[] { shop, confirm, form, browserWait }) panel.Object.SetActive(false);

        // Each component gets an object of its own rather than its panel, because the panels are
        // inactive from the start; Shop, Deposit and BrowserPayment stay active while their
        // screens are hidden.
        world.CreateObject("Shop").AddComponent<Shop>(s =>
        {
            s.shopPanel = shop.Object;
            s.shopButtonsPosition = packages;
            s.shopInfoTemplate = template;
            s.closeShopBtn = closeShop;
            s.confirmWindow = confirm.Object;
            // The buttons handed over in these three blocks were built with a null handler, so a
            // press does nothing until a listener is added through the reference.
            s.closeConfirmBtn = confirmParts.Close;
            s.depositAmountText = confirmParts.Amount;
            s.payAmountText = confirmParts.Price;
            s.paypalBtn = confirmParts.PayPal;
            s.creditCardBtn = confirmParts.CreditCard;
            s.citconCashappBtn = confirmParts.CashApp;
        });
        world.CreateObject("Deposit").AddComponent<Deposit>(d =>
        {
            d.DepositPanel = form.Object;
            d.depositAmountText = formParts.Coins;
            // On Deposit, amount is the price; the number of coins goes to depositAmountText. Both
            // are InputFields, so the compiler would not notice a swap.
            d.amount = formParts.Price;
            d.cardNumber = formParts.CardNumber;
            d.vaildDate = formParts.Expiry;
            d.cvc = formParts.Cvc;
            d.firstName = formParts.FirstName;
            d.lastName = formParts.LastName;
            d.email = formParts.Email;
            d.backButton = formParts.Back;
            d.confirmButton = formParts.Confirm;
        });
        world.CreateObject("BrowserPayment").AddComponent<BrowserPayment>(b =>
        {
            b.waitPanel = browserWait.Object;
            b.cancelButton = cancelBrowser;
        });
    }

    /// <summary>The wait while the player pays in the system's browser, over every other deposit screen.</summary>
    private static UIElement BuildBrowserWait(UiFactory ui, Transform canvas, out Button cancel)
    {
        var panel = ScreenPanel(ui, canvas, "BrowserWait");
        // What stands on the card is placed from the card's own corner, so x 450 is the middle of
        // its 900 units. On the screen the card runs from y 640 to 1280.
        var card = ui.Box(panel.Transform, "Card", new Vector2(540, 960), new Vector2(900, 640));
        card.AddComponent<Image>(i => { i.Color = Art.Card; i.Shape = ImageShape.RoundedRectangle; });
        ui.Text(card.Transform, "Title", "Finish paying in your browser", new Vector2(450, 110), 56, Art.Text, bold: true, width: 840);
        ui.Text(card.Transform, "Hint", "The payment page is open in your browser.", new Vector2(450, 230), 40, Art.MutedText, width: 840);
        ui.Text(card.Transform, "Hint2", "Your coins arrive here once it is paid.", new Vector2(450, 300), 40, Art.MutedText, width: 840);
        // CANCEL ends the wait, not the page: the game still asks for the order when the player comes back.
        ui.Text(card.Transform, "Hint3", "You can still pay there after CANCEL.", new Vector2(450, 370), 40, Art.MutedText, width: 840);
        cancel = ui.Button(card.Transform, "Cancel", "CANCEL", new Vector2(450, 500), new Vector2(440, 130), Art.Field, null, 56);
        return panel;
    }

    /// <summary>The "+" beside the coin counter: it opens the coin shop.</summary>
    public static void AddOpener(UiFactory ui, Transform coinCounter, Vector2 centre)
    {
        // Shop.Instance is read at the press, not while building, so the counter and its button
        // may be made before the Shop component exists.
        var plus = ui.Button(coinCounter, "Deposit", "+", centre, new Vector2(76), Art.Positive, () => Shop.Instance.OpenShopPanel(), 64, Art.Background);
        // Relies on ui.Button having put an Image on the button's own object. The button is square
        // (76 by 76), so the shape comes out as a true circle.
        plus.GetComponent<Image>()!.Shape = ImageShape.Circle;
    }

    /// <summary>
    /// One package row: the button on the root, the coin amount as the first child's first child and the price as the
    /// second child's first child. It waits under an inactive holder; the shop clones it into the list.
    /// </summary>
    private static SceneObject BuildPackageTemplate(Runtime world, UiFactory ui)
    {
        var holder = world.CreateObject("DepositTemplates");
        // Only the holder is switched off. The row keeps its own active flag and is hidden through
        // its parent.
        holder.SetActive(false);
        var row = world.CreateObject("Package", holder.Transform);
        row.AddComponent<UiRect>(r =>
        {
            // Anchor and pivot are the same point, so a row with no offset is centred across its
            // list, with its y = 0 edge on the list's y = 0 edge.
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
            r.Pivot = new Vector2(0.5f, 0f);
            r.Size = RowSize;
        });
        row.AddComponent<Image>(i => { i.Color = Art.Card; i.Shape = ImageShape.RoundedRectangle; });
        UiFactory.Answering(row.AddComponent<Button>());
        row.AddComponent<ListSlot>(s => s.pitch = RowPitch);

        // Coins must be made before Price, and inside it the text before the icon, because the
        // shop finds both labels by child position. With the icon first, it would reach a picture
        // where it expects the amount.
        var coins = ui.Box(row.Transform, "Coins", new Vector2(300, 64), new Vector2(560, 128));
        ui.Text(coins.Transform, "Amount", "", new Vector2(330, 64), 64, Art.Coin, TextAlignment.Left, bold: true, width: 420);
        ui.Image(coins.Transform, "CoinIcon", new Vector2(60, 64), new Vector2(64), Color.White, Art.CoinIcon());

        var price = ui.Box(row.Transform, "Price", new Vector2(770, 64), new Vector2(230, 88));
        // The price chip lets presses through to the row behind it, so that a tap on the price
        // counts as a tap on the package.
        price.AddComponent<Image>(i => { i.Color = Art.Accent; i.Shape = ImageShape.RoundedRectangle; i.RaycastTarget = false; });
        ui.Text(price.Transform, "Text", "", new Vector2(115, 44), 54, Art.Text, bold: true, width: 230);
        return row;
    }

    /// <summary>
    /// The list is returned empty; its rows are copies of the package template, added while the
    /// game runs.
    /// </summary>
    private static UIElement BuildShopPanel(UiFactory ui, Transform canvas, out SceneObject packages, out Button close)
    {
        var panel = ScreenPanel(ui, canvas, "DepositShop");
        ui.Text(panel.Transform, "Title", "GET COINS", new Vector2(540, 380), 100, Art.Text, bold: true);
        // The rate is fixed text, not worked out from the packages, so it has to be kept in step
        // with them by hand.
        ui.Text(panel.Transform, "Subtitle", "100 coins for every dollar", new Vector2(540, 480), 46, Art.MutedText);
        close = CloseButton(ui, panel.Transform, new Vector2(960, 380));
        // Box takes a centre: 580 is the top edge of the list and 502 is half its height of 1004,
        // so the list ends at y 1584.
        packages = ui.Box(panel.Transform, "Packages", new Vector2(540, 580 + 502), new Vector2(RowSize.X, 1004));
        // The rows pop in one after another each time the shop opens.
        packages.AddComponent<MenuDOAnimation>(m => { m.onEnable = true; m.startDelay = 0.1f; m.gap = 0.04f; m.duration = 0.4f; m.ease = Ease.OutBack; });
        return panel;
    }

    /// <summary>
    /// Filled by position, with three Buttons in a row and two Labels side by side. A swapped pair
    /// still compiles and would, for example, start the card payment from the PAYPAL button, so
    /// keep this order and the constructor call in BuildConfirmWindow the same.
    /// </summary>
    private sealed record ConfirmParts(Button Close, Label Amount, Label Price, Button CreditCard, Button PayPal, Button CashApp);

    private static UIElement BuildConfirmWindow(UiFactory ui, Transform canvas, out ConfirmParts parts)
    {
        var panel = ScreenPanel(ui, canvas, "ConfirmWindow");
        var card = ui.Box(panel.Transform, "Card", new Vector2(540, 960), new Vector2(900, 980));
        card.AddComponent<Image>(i => { i.Color = Art.Card; i.Shape = ImageShape.RoundedRectangle; });
        ui.Text(card.Transform, "Title", "CHOOSE PAYMENT", new Vector2(450, 120), 66, Art.Text, bold: true, width: 800);
        // The package: its coins beside the coin icon, and its price in dollars apart from them.
        ui.Image(card.Transform, "CoinIcon", new Vector2(130, 255), new Vector2(96), Color.White, Art.CoinIcon());
        // This label and the price start empty; their text is set later through the references in
        // parts.
        var amount = ui.Text(card.Transform, "DepositAmount", "", new Vector2(410, 255), 100, Art.Coin, TextAlignment.Left, bold: true, width: 420);
        ui.Text(card.Transform, "AmountCaption", "COINS", new Vector2(410, 340), 40, Art.MutedText, TextAlignment.Left, width: 420);
        var priceChip = ui.Box(card.Transform, "PayAmount", new Vector2(730, 275), new Vector2(250, 120));
        priceChip.AddComponent<Image>(i => { i.Color = Art.Accent; i.Shape = ImageShape.RoundedRectangle; i.RaycastTarget = false; });
        var price = ui.Text(priceChip.Transform, "Text", "", new Vector2(125, 60), 62, Art.Text, bold: true, width: 250);
        var buttonSize = new Vector2(720, 140);
        // The three methods stand 170 apart and are 140 high, which leaves gaps of 30. The last
        // ends at y 910, 70 above the card's lower edge; a fourth would need a taller card.
        var creditCard = ui.Button(card.Transform, "CreditCard", "CREDIT CARD", new Vector2(450, 500), buttonSize, Art.Accent, null, 60);
        var payPal = ui.Button(card.Transform, "PayPal", "PAYPAL", new Vector2(450, 670), buttonSize, Art.PayPal, null, 60);
        var cashApp = ui.Button(card.Transform, "CashApp", "CASH APP", new Vector2(450, 840), buttonSize, Art.CashApp, null, 60);
        // Made after the title because the two overlap: the title's box reaches x 850, while this
        // button spans 775 to 885. As the later child, the button lies on top.
        var close = CloseButton(ui, card.Transform, new Vector2(830, 70));
        parts = new ConfirmParts(close, amount, price, creditCard, payPal, cashApp);
        return panel;
    }

    /// <summary>
    /// Eight of the ten values are InputFields passed by position, so the constructor call in
    /// BuildCardForm must list them in exactly this order.
    /// </summary>
    private sealed record FormParts(InputField Coins, InputField Price, InputField CardNumber, InputField Expiry, InputField Cvc,
        InputField FirstName, InputField LastName, InputField Email, Button Back, Button Confirm);

    private static UIElement BuildCardForm(UiFactory ui, Transform canvas, out FormParts parts)
    {
        var panel = ScreenPanel(ui, canvas, "DepositForm");
        ui.Text(panel.Transform, "Title", "CARD PAYMENT", new Vector2(540, 280), 90, Art.Text, bold: true);

        var summary = ui.Box(panel.Transform, "Summary", new Vector2(540, 420), new Vector2(920, 130));
        summary.AddComponent<Image>(i => { i.Color = Art.Card; i.Shape = ImageShape.RoundedRectangle; });
        ui.Image(summary.Transform, "CoinIcon", new Vector2(70, 65), new Vector2(64), Color.White, Art.CoinIcon());
        // The coins and the price are InputFields, like the fields the player fills in, but
        // read-only.
        var coins = DisplayField(ui, summary.Transform, "DepositAmount", new Vector2(300, 65), new Vector2(340, 100), Art.Coin, TextAlignment.Left);
        var price = DisplayField(ui, summary.Transform, "Price", new Vector2(740, 65), new Vector2(300, 100), Art.Text, TextAlignment.Right);

        // Full-width fields span x 80 to 1000. The paired ones, 440 wide at x 300 and 780, span 80
        // to 520 and 560 to 1000, so the outer edges line up around a gap of 40. Rows are 190
        // apart for groups 170 high.
        var cardNumber = TextField(ui, panel.Transform, "CardNumber", "CARD NUMBER", "1234123412341234", new Vector2(540, 610), 920);
        var expiry = TextField(ui, panel.Transform, "Expiry", "EXPIRY", "MMYY", new Vector2(300, 800), 440);
        var cvc = TextField(ui, panel.Transform, "Cvc", "SECURITY CODE", "CVC", new Vector2(780, 800), 440);
        var firstName = TextField(ui, panel.Transform, "FirstName", "FIRST NAME", "First name", new Vector2(300, 990), 440);
        var lastName = TextField(ui, panel.Transform, "LastName", "LAST NAME", "Last name", new Vector2(780, 990), 440);
        var email = TextField(ui, panel.Transform, "Email", "E-MAIL", "name@example.com", new Vector2(540, 1180), 920);

        var back = ui.Button(panel.Transform, "Back", "BACK", new Vector2(300, 1380), new Vector2(440, 150), Art.Card, null, 64);
        back.GoesBack = true;
        var confirm = ui.Button(panel.Transform, "Confirm", "CONFIRM", new Vector2(780, 1380), new Vector2(440, 150), Art.Positive, null, 64);
        ui.Text(panel.Transform, "Note", "Your card details go to the payment center only.", new Vector2(540, 1500), 38, Art.MutedText);
        parts = new FormParts(coins, price, cardNumber, expiry, cvc, firstName, lastName, email, back, confirm);
        return panel;
    }

    /// <summary>A full-screen panel on a solid backing, so nothing of the screen it opened over shows through its text.</summary>
    private static UIElement ScreenPanel(UiFactory ui, Transform canvas, string name) =>
        ui.Panel(canvas, name, Art.Screen, startDelay: 0.05f, gap: 0.05f, duration: 0.4f);

    private static Button CloseButton(UiFactory ui, Transform parent, Vector2 centre)
    {
        var close = ui.Button(parent, "Close", "✕", centre, new Vector2(110), Art.Field, null, 56);
        close.GetComponent<Image>()!.Shape = ImageShape.Circle;
        // Set here for the close buttons of the shop and the payment window; the card form sets
        // the same flag on its BACK button.
        close.GoesBack = true;
        return close;
    }

    /// <summary>A field that only shows a value: no well to press, so it never takes the focus and Tab passes it by.</summary>
    private static InputField DisplayField(UiFactory ui, Transform parent, string name, Vector2 centre, Vector2 size, Color color,
        TextAlignment alignment)
    {
        var box = ui.Box(parent, name, centre, size);
        // The label fills the whole box, so its centre is half the size: (170, 50) for a box of
        // 340 by 100.
        var text = ui.Text(box.Transform, "Text", "", size / 2, 64, color, alignment, bold: true, width: size.X);
        return box.AddComponent<InputField>(f => { f.TextLabel = text; f.ReadOnly = true; });
    }

    /// <summary>A caption over a text well; a press on the well focuses the field.</summary>
    private static InputField TextField(UiFactory ui, Transform parent, string name, string caption, string placeholder,
        Vector2 centre, float width)
    {
        var group = ui.Box(parent, name, centre, new Vector2(width, 170));
        // The caption is moved 8 units to the right, so that its left-aligned text starts a little
        // inside the well's rounded edge.
        ui.Text(group.Transform, "Caption", caption, new Vector2(width / 2 + 8, 24), 36, Art.MutedText, TextAlignment.Left, bold: true, width: width);
        // The well covers y 56 to 168 of the group's 170, which leaves the strip above it to the
        // caption.
        var well = ui.Box(group.Transform, "Field", new Vector2(width / 2, 112), new Vector2(width, 112));
        well.AddComponent<Image>(i => { i.Color = Art.Field; i.Shape = ImageShape.RoundedRectangle; });
        // The middle of the well, shared by the typed text and the hint. Their width of 56 less
        // than the well leaves 28 free on each side: in a 440 wide field the text runs from 28 to
        // 412.
        var inner = new Vector2(width / 2, 56);
        var text = ui.Text(well.Transform, "Text", "", inner, 54, Art.Text, TextAlignment.Left, width: width - 56);
        var hint = ui.Text(well.Transform, "Placeholder", placeholder, inner, 54, Art.MutedText.WithAlpha(0.45f), TextAlignment.Left, width: width - 56);
        // The InputField sits on the well, not on the group, so the object of the returned field
        // does not include the caption; to hide or move both, use its parent.
        return well.AddComponent<InputField>(f => { f.TextLabel = text; f.Placeholder = hint; });
    }
}
