/*
 * Checks how support mail links are built and opened, at three depths. The link builder is called
 * directly; an Email component is wired by hand to two buttons on a bare headless host; and the
 * real game scene is driven through GameFixture. No mail program is involved: the host's UrlOpener
 * records each link, and its Opens switch decides whether opening counts as a success. When it
 * does not, the scene's address panel has to appear, and the copied address is read back from the
 * host's clipboard.
 */
using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests;

/// <summary>The support mail link and its buttons.</summary>
public class EmailTests
{
    /// <summary>
    /// An empty subject or body drops out together with its key, and the question mark appears only
    /// when one of them is left. Escaping keeps text from being read as link syntax: the &amp; in
    /// "A&amp;B" becomes %26, so it cannot start a new field. The expected text also fixes the
    /// form: a space becomes +, and hex digits are lower case, as in %c3%9c.
    /// </summary>
    [Theory]
    [InlineData("", "", "mailto:help@example.org")]
    [InlineData("Help me", "", "mailto:help@example.org?subject=Help+me")]
    [InlineData("", "Hi", "mailto:help@example.org?body=Hi")]
    [InlineData("A&B", "x y", "mailto:help@example.org?subject=A%26B&body=x+y")]
    [InlineData("Überweisung?", "line1\nline2", "mailto:help@example.org?subject=%c3%9cberweisung%3f&body=line1%0aline2")]
    public void The_link_escapes_subject_and_body_and_leaves_the_address_as_it_is(string subject, string body, string link) =>
        Assert.Equal(link, Email.BuildMailtoLink("help@example.org", subject, body));

    [Fact]
    public void The_menus_and_the_shops_support_buttons_open_a_mail_to_the_deployments_address_and_stop_when_it_is_destroyed()
    {
        // The component's own address is not set here, so the address in the expected links can
        // only come from these deployment settings.
        var host = new HeadlessHost(settings: new DeploymentSettings { SupportEmail = "care@ringbreak.example" });
        var (menu, shop) = (Button(host, "menu"), Button(host, "shop"));
        var email = host.World.CreateObject("Email").AddComponent<Email>(e => { e.email1Btn = menu; e.email2Btn = shop; e.emailSubject = "Ringbreak"; });
        host.Step();

        host.Click(menu.Object);
        host.Click(shop.Object);
        Assert.Equal(["mailto:care@ringbreak.example?subject=Ringbreak", "mailto:care@ringbreak.example?subject=Ringbreak"], host.UrlOpener.Opened);
        Assert.Contains("Opening email app with link: mailto:care@ringbreak.example?subject=Ringbreak", host.Log.Messages);

        // The clicks after this must leave the count at the two links opened above. The listener
        // counts check both buttons directly, since the shop button is not clicked again.
        email.Object.Destroy();
        host.Step();
        host.Click(menu.Object);
        Assert.Equal(2, host.UrlOpener.Opened.Count);
        Assert.Equal(0, menu.OnClick.ListenerCount);
        Assert.Equal(0, shop.OnClick.ListenerCount);
    }

    [Fact]
    public void Without_an_address_nothing_opens_and_the_log_warns_and_unset_buttons_are_skipped()
    {
        // This host gets no support address, and neither button is assigned. The two calls below
        // pass the component's own address and then null, and each must log the same warning. The
        // fault count covers starting and destroying the component with its buttons unset.
        var host = new HeadlessHost();
        var email = host.World.CreateObject("Email").AddComponent<Email>();
        host.Step();
        email.OpenEmail(email.emailAddress);
        email.OpenEmailWithCustomContent(null, "s", "b");
        email.Object.Destroy();
        host.Step();

        Assert.Empty(host.UrlOpener.Opened);
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "Email address is empty!"));
        Assert.Equal(0, host.World.Guard.FaultCount);
    }

    [Fact]
    public void The_game_scene_has_a_support_button_in_the_main_menu_and_in_the_deposit_shop()
    {
        var game = new GameFixture();
        // The address is set after the fixture has loaded and stepped the scene, so it has to be
        // read when the button is clicked, not remembered from start-up.
        game.Find("Email").GetComponent<Email>()!.emailAddress = "desk@ringbreak.example";
        game.Click("Canvas/MainMenu/Support");
        // The shop is opened by switching its object on, and the step lets the scene take that in
        // before its button is clicked.
        game.Find("Canvas/DepositShop").SetActive(true);
        game.Host.Step();
        game.Host.Click(game.Find("Canvas/DepositShop/Support"));
        Assert.Equal(2, game.Host.UrlOpener.Opened.Count);
        Assert.All(game.Host.UrlOpener.Opened, l => Assert.Equal("mailto:desk@ringbreak.example", l));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Where_no_mail_app_takes_the_link_the_address_shows_with_a_button_that_copies_it(bool opens)
    {
        var game = new GameFixture();
        // This must be set before the click, because the outcome of opening the link decides
        // whether the panel shows: false expects the panel, true expects it to stay hidden.
        game.Host.UrlOpener.Opens = opens;
        game.Find("Email").GetComponent<Email>()!.emailAddress = "desk@ringbreak.example";
        game.Click("Canvas/MainMenu/Support");
        game.Host.RunFor(1f);
        var panel = game.Find("Canvas/SupportAddress");
        Assert.Equal(!opens, panel.ActiveInHierarchy);
        // With a working mail app the hidden panel is all there is to check; the rest needs the
        // panel open.
        if (opens) return;

        Assert.Equal("desk@ringbreak.example", game.Text("Canvas/SupportAddress/Card/Address"));
        game.Host.Click(game.Find("Canvas/SupportAddress/Card/Copy"));
        Assert.Equal("desk@ringbreak.example", game.Host.Clipboard.GetText());
        Assert.Equal(Email.Copied, game.Text("Canvas/SupportAddress/Card/Copy/Caption"));
        game.Host.Click(game.Find("Canvas/SupportAddress/Card/Close"));
        game.Host.RunFor(1f);
        Assert.False(panel.ActiveInHierarchy);

        // From the coin shop, over it; the copy button reads COPY again.
        game.Find("Canvas/DepositShop").SetActive(true);
        game.Host.Step();
        game.Host.Click(game.Find("Canvas/DepositShop/Support"));
        game.Host.RunFor(1f);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("COPY", game.Text("Canvas/SupportAddress/Card/Copy/Caption"));
    }

    /// <summary>
    /// Builds a clickable button without the game scene. Both calls share one canvas, which is
    /// created only if no root of that name exists yet. The centres lie at -300 and 300 and each
    /// button is 200 wide, so they cover -400 to -200 and 200 to 400, and a click on one cannot
    /// land on the other.
    /// </summary>
    private static Button Button(HeadlessHost host, string name)
    {
        var canvas = host.World.Roots.FirstOrDefault(r => r.Name == "canvas") ?? host.World.CreateObject("canvas");
        if (canvas.GetComponent<Canvas>() is null)
        {
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>(r => r.Fill());
        }
        var obj = host.World.CreateObject(name, canvas.Transform);
        obj.AddComponent<UiRect>(r => { r.Position = new(name == "menu" ? -300 : 300, 0); r.Size = new(200, 200); });
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }
}
