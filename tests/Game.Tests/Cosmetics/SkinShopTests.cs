using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;
using Tab = Ringbreak.Game.ShopManager.Tab;

namespace Ringbreak.Game.Tests.Cosmetics;

/// <summary>The skin shop opened from the main menu: browsing, buying, selecting, and what the game then wears.</summary>
public class SkinShopTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so purchases do not leak from one case into
    /// another.
    /// </summary>
    private readonly MemoryPreferences _prefs = new();
    /// <summary>
    /// Unset until OpenShop or the test itself assigns it; the lookups below fail before that.
    /// </summary>
    private GameFixture _game = null!;

    private ShopManager Shop => _game.Find("Canvas/SkinShop").GetComponent<ShopManager>()!;
    private string Price => Shop.priceTxt!.Text;
    /// <summary>
    /// The deposit shop's type needs its full name, because the Shop property above hides it inside
    /// this class.
    /// </summary>
    private bool DepositShopOpen => Ringbreak.Game.Shop.Instance.shopPanel!.ActiveSelf;
    private Material BallMaterial => _game.Find("Templates/Ball").GetComponent<MeshRenderer>()!.SharedMaterial!;
    private Material TargetMaterial => _game.Find("LevelElements/Target").GetComponent<MeshRenderer>()!.SharedMaterial!;
    private Image Backdrop => _game.Find("Backdrop/BackgroundImage").GetComponent<Image>()!;
    /// <summary>
    /// The preview wears a material of its own, which is how browsing can change it without
    /// touching the ball in play.
    /// </summary>
    private Material PreviewMaterial => Shop.previewBall!.Object.GetComponent<MeshRenderer>()!.SharedMaterial!;
    private MeshRenderer PlayTarget => _game.Find("LevelElements/Target").GetComponent<MeshRenderer>()!;
    private MeshRenderer PlayBall => _game.Find("Templates/Ball").GetComponent<MeshRenderer>()!;
    private MeshRenderer PreviewTarget => Shop.previewTarget!.Object.GetComponent<MeshRenderer>()!;
    private MeshRenderer PreviewBall => Shop.previewBall!.Object.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Overwrites the coins but keeps the other stored keys, so a second call in one test starts a
    /// new game with earlier purchases intact.
    /// </summary>
    private void OpenShop(int coins = 25)
    {
        _prefs.SetInt("COINS", coins);
        _game = new GameFixture(_prefs);
        _game.Click("Canvas/MainMenu/Skins");
        // Gives the shop time to open and to run its first frame, in which it grants the free
        // items.
        _game.Host.RunFor(1f);
    }

    private void Click(string name) => _game.Host.Click(_game.Find("Canvas/SkinShop/" + name));

    /// <summary>
    /// Show(Tab.Targets, 3) presses TabTARGET, then Next three times. It counts on a tab switch
    /// landing on item 0, and on the caption array being in the order of the Tab values.
    /// </summary>
    private void Show(Tab tab, int index)
    {
        Click("Tab" + new[] { "BALL", "TARGET", "BACKGROUND" }[(int)tab]);
        for (var i = 0; i < index; i++) Click("Next");
    }

    [Theory]
    [InlineData(Tab.Bullets, 0, "SELECT")]
    [InlineData(Tab.Bullets, 1, "1000")]
    [InlineData(Tab.Targets, 0, "SELECT")]
    [InlineData(Tab.Targets, 7, "1000")]
    [InlineData(Tab.Backgrounds, 0, "1000")]
    [InlineData(Tab.Backgrounds, 5, "1000")]
    [InlineData(Tab.Backgrounds, Skins.Starfield, "SELECT")]
    public void AFreshInstallOwnsTheSceneLook_TheFirstBallAndTargetSkinsAndTheStarfield_AndNothingElse(Tab tab, int index, string price)
    {
        OpenShop();
        Show(tab, index);
        Assert.Equal((tab, index), (Shop.tab, Shop.index));
        Assert.Equal(price, Price);
        // What the game wears is the owned item: it shows as in use, and its SELECT as unavailable.
        Assert.Equal(price == "SELECT", InUseShown);
        if (price == "SELECT") Assert.True(BuyTag.Dimmed);
        // The grant selects nothing: the game keeps its scene look.
        Assert.False(_prefs.HasKey("Bullets") || _prefs.HasKey("Targets") || _prefs.HasKey("Backgrounds"));
    }

    /// <summary>
    /// Brackets the price from both sides: one coin short opens the deposit shop and writes no key,
    /// the exact amount buys and leaves 0.
    /// </summary>
    [Fact]
    public void ThousandCoinsBuyAndSelect_NineHundredNinetyNineOpenTheDepositShopAndChangeNothing()
    {
        OpenShop(coins: 999);
        Show(Tab.Bullets, 2);
        Click("Buy");
        Assert.True(DepositShopOpen);
        Assert.Equal(999, ScoreManager.Instance.totalCoins);
        Assert.False(_prefs.HasKey("Bullets2") || _prefs.HasKey("Bullets"));

        OpenShop(coins: 1000);
        Show(Tab.Bullets, 2);
        // Cleared so that the "Bullets" message asserted below must come from this purchase.
        _game.Host.Log.Clear();
        Click("Buy");
        Assert.Equal(0, ScoreManager.Instance.totalCoins);
        // Two kinds of key: "Bullets2" set to 1 records that ball 2 is owned, while "Bullets"
        // holds the index of the selected ball.
        Assert.Equal((1, 2), (_prefs.GetInt("Bullets2"), _prefs.GetInt("Bullets")));
        Assert.Equal("SELECT", Price);
        Assert.Contains("Bullets", _game.Host.Log.Messages);
        Assert.Same(Skins.Textures[2], BallMaterial.MainTexture);

        // Owned now: buying again only selects.
        Click("Previous");
        Click("Previous");
        // Selects the granted ball 0 first. The stored selection has then moved away from 2, so
        // the 2 asserted at the end must come from pressing Buy on the owned item, with no coins
        // left to pay again.
        Click("Buy");
        Click("Next");
        Click("Next");
        Click("Buy");
        Assert.Equal(0, ScoreManager.Instance.totalCoins);
        Assert.Equal(2, _prefs.GetInt("Bullets"));
    }

    [Fact]
    public void BuyingTargetSkinThreeStoresItAndChangesTheTargetAtOnce_NotTheBall()
    {
        OpenShop(coins: 1500);
        // Remembered to show that target and ball do not share a look: of the 1500 coins, 1000 go
        // on the target and the ball keeps its texture.
        var ballTexture = BallMaterial.MainTexture;
        Show(Tab.Targets, 3);
        Click("Buy");
        Assert.Equal((1, 3), (_prefs.GetInt("Targets3"), _prefs.GetInt("Targets")));
        Assert.Same(Skins.Textures[3], TargetMaterial.MainTexture);
        Assert.Same(ballTexture, BallMaterial.MainTexture);
        Assert.Equal(500, ScoreManager.Instance.totalCoins);
    }

    [Fact]
    public void BrowsingClampsAtBothEnds_PunchesAndClicksEveryTime_AndShowsTheItemOnThePreviewsOwnMaterial()
    {
        OpenShop();
        // A baseline, since opening the shop may already have played the button sound.
        var clicks = _game.Host.SoundsPlayed.Count(s => s == "btn");
        Click("Previous");
        Assert.Equal(0, Shop.index);
        // Presses past the end on purpose. With 8 skins, for example, this is 10 presses: 7 reach
        // the last item and 3 are clamped.
        for (var i = 0; i < Skins.Textures.Length + 2; i++) Click("Next");
        Assert.Equal(Skins.Textures.Length - 1, Shop.index);
        // One Previous plus Length + 2 times Next makes Length + 3 sounds, so the clamped presses
        // must click too.
        Assert.Equal(clicks + Skins.Textures.Length + 3, _game.Host.SoundsPlayed.Count(s => s == "btn"));
        // The last press was a clamped one, so the punch does not depend on the index having
        // changed.
        Assert.True(_game.World.Tweens.IsTweening(Shop.previewBall!));
        Assert.Same(Skins.Textures[^1], PreviewMaterial.MainTexture);
        Assert.NotSame(BallMaterial, PreviewMaterial);
        Assert.NotSame(Skins.Textures[^1], BallMaterial.MainTexture);

        Show(Tab.Backgrounds, 4);
        Assert.False(Shop.previewBall!.Object.ActiveSelf);
        Assert.True(Shop.bgPreview!.Object.ActiveSelf);
        Assert.Same(Skins.Backgrounds[4], Shop.bgPreview.Sprite);
        // Once the punch has run out, the scale must be back at exactly one; leftovers would add
        // up over many presses.
        _game.Host.RunFor(0.6f);
        Assert.Equal(System.Numerics.Vector3.One, Shop.previewBall.LocalScale);
    }

    [Fact]
    public void TheOpenTabIsUnderlined_ASwitchStartsAtItsFirstItem_AndTheShopReopensOnTheFirstBallSkin()
    {
        OpenShop();
        Show(Tab.Targets, 2);
        // The labels are in tab order: ball, target, background.
        Assert.Equal([false, true, false], Shop.tabTxts.Select(l => l.Underline));
        Show(Tab.Backgrounds, 0);
        Assert.Equal([false, false, true], Shop.tabTxts.Select(l => l.Underline));
        // The target tab was left at item 2, so 0 here shows that the index is reset and not
        // carried over.
        Assert.Equal(0, Shop.index);

        Click("Back");
        // Closing takes time; the panel is checked for being inactive once that has passed.
        _game.Host.RunFor(1f);
        Assert.False(_game.Find("Canvas/SkinShop").ActiveSelf);
        _game.Click("Canvas/MainMenu/Skins");
        // Read straight after the click, with no frame in between. The shop was left on the
        // background tab, so this also proves the return to the ball tab.
        Assert.Equal((Tab.Bullets, 0), (Shop.tab, Shop.index));
        Assert.Equal([true, false, false], Shop.tabTxts.Select(l => l.Underline));
        Assert.True(Shop.previewBall!.Object.ActiveSelf);
    }

    [Fact]
    public void ASelectionSurvivesARestartOfTheApp_FromTheFirstFrame()
    {
        // Enough for exactly two purchases at 1000 each.
        OpenShop(coins: 2000);
        Show(Tab.Targets, 2);
        Click("Buy");
        Show(Tab.Backgrounds, 1);
        Click("Buy");

        // A new app run: a new runtime on the same store.
        var next = new GameFixture(_prefs);
        // Nothing is stepped after the fixture is built, so the look must be in place by then. The
        // ball was granted but not selected and therefore keeps the scene's skin.
        Assert.Same(Skins.Textures[2], next.Find("LevelElements/Target").GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Same(Skins.Backgrounds[1], next.Find("Backdrop/BackgroundImage").GetComponent<Image>()!.Sprite);
        Assert.Same(Skins.SceneSkin, next.Find("Templates/Ball").GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void WithoutASelectionTheGameKeepsItsSceneLook()
    {
        // Opening the shop already puts the first ball skin on the preview; the game's own
        // materials must not follow.
        OpenShop();
        Assert.Same(Skins.SceneSkin, BallMaterial.MainTexture);
        Assert.Same(Skins.SceneSkin, TargetMaterial.MainTexture);
        Assert.Equal("backdrop", Backdrop.Sprite!.Name);
    }

    [Theory]
    [InlineData("Bullets", 99)]
    [InlineData("Targets", -1)]
    [InlineData("Backgrounds", 7)]
    public void AStoredIndexOutsideItsListLeavesThatPartOfTheLookAlone_WithOneWarning(string key, int index)
    {
        // The order matters: in the Targets row the second write replaces this good value, which
        // is why that row expects the scene's skin on the target.
        _prefs.SetInt("Targets", 1);
        _prefs.SetInt(key, index);
        _game = new GameFixture(_prefs);
        var warnings = _game.Host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // Exactly one warning may name the key, so a bad value must not be reported again for
        // other parts of the look.
        Assert.Single(warnings, m => m.Contains(key, StringComparison.Ordinal));
        // The bad index has to be handled without a component faulting.
        Assert.Equal(0, _game.World.Guard.FaultCount);
        // The target's good selection is still applied; the bad one alone is left out.
        Assert.Same(key == "Targets" ? Skins.SceneSkin : Skins.Textures[1], TargetMaterial.MainTexture);
        Assert.Same(Skins.SceneSkin, BallMaterial.MainTexture);
        Assert.Equal("backdrop", Backdrop.Sprite!.Name);

        // The shop opens and sells as usual (its grant comes with its first frame).
        _game.Click("Canvas/MainMenu/Skins");
        _game.Host.Step();
        Assert.Equal("SELECT", Price);
    }

    private bool InUseShown => Shop.inUseBadge!.ActiveSelf;
    private PriceTag BuyTag
    {
        get
        {
            _game.Host.Step();
            return _game.Find("Canvas/SkinShop/Buy/Price").GetComponent<PriceTag>()!;
        }
    }

    [Fact]
    public void TheItemInUseIsMarked_OnlyThere_AndTheShopReopensOnIt()
    {
        OpenShop(coins: 3000);
        // A new game wears the first ball skin.
        Assert.True(InUseShown);
        Assert.True(BuyTag.Dimmed);
        Show(Tab.Bullets, 3);
        Assert.False(InUseShown);
        Assert.False(BuyTag.Dimmed);
        Click("Buy");
        Assert.True(InUseShown);
        // The selection answers with a pop of the badge.
        Assert.True(_game.World.Tweens.IsTweening(Shop.inUseBadge!.Transform));
        Assert.True(BuyTag.Dimmed);
        Click("Next");
        Assert.False(InUseShown);
        Click("Previous");
        Assert.True(InUseShown);
        // Each catalogue marks its own selection: target 3 is not in use because ball 3 is.
        Show(Tab.Targets, 3);
        Assert.False(InUseShown);
        Show(Tab.Targets, 0);
        Assert.True(InUseShown);
        Show(Tab.Targets, 1);
        Click("Buy");
        Assert.True(InUseShown);

        Click("Back");
        _game.Host.RunFor(1f);
        _game.Click("Canvas/MainMenu/Skins");
        Assert.Equal((Tab.Bullets, 3), (Shop.tab, Shop.index));
        Assert.True(InUseShown);
        Assert.Same(Skins.Textures[3], PreviewMaterial.MainTexture);

        // A new app run opens the shop on the same ball.
        _game = new GameFixture(_prefs);
        _game.Click("Canvas/MainMenu/Skins");
        _game.Host.Step();
        Assert.Equal((Tab.Bullets, 3, "SELECT"), (Shop.tab, Shop.index, Price));
        Assert.True(InUseShown);
    }

    [Fact]
    public void TheTargetTabPreviewsOnTheTargetAsPlayShowsIt_TheBallTabOnTheBall()
    {
        OpenShop();
        // Held across the tab changes: both previews exist throughout, and switching tabs turns
        // one on and the other off.
        var ball = Shop.previewBall!;
        var target = Shop.previewTarget!;
        Assert.True(ball.Object.ActiveSelf);
        Assert.False(target.Object.ActiveSelf);

        Show(Tab.Targets, 2);
        Assert.False(ball.Object.ActiveSelf);
        Assert.True(target.Object.ActiveSelf);
        // The plate under the sphere, as in play.
        Assert.NotNull(target.Object.Find("Plate")?.GetComponent<MeshRenderer>());
        var targetMaterial = target.Object.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(Skins.Textures[2], targetMaterial.MainTexture);
        // As with the ball, the preview target has its own material, so looking at an item does
        // not change the target in play.
        Assert.NotSame(TargetMaterial, targetMaterial);
        Assert.True(_game.World.Tweens.IsTweening(target));
        // The hidden ball preview must not pick up the target's skin.
        Assert.NotSame(Skins.Textures[2], PreviewMaterial.MainTexture);

        Show(Tab.Bullets, 1);
        Assert.True(ball.Object.ActiveSelf);
        Assert.False(target.Object.ActiveSelf);
        Assert.Same(Skins.Textures[1], PreviewMaterial.MainTexture);
    }

    /// <summary>
    /// What the target tab shows of an item is what the target in play shows once that item is selected: the same
    /// colour at every point of the target, under the same material settings.
    /// </summary>
    [Theory]
    [MemberData(nameof(SkinLookTests.Items), MemberType = typeof(SkinLookTests))]
    public void TheTargetTabPreviewsEachSkinAsTheTargetInPlayWearsIt(int item)
    {
        OpenShop(coins: 1000);
        Show(Tab.Targets, item);
        // Taken before buying, so it records what the player saw while item was merely on show.
        var preview = SkinLookTests.VertexColours(PreviewTarget);
        Click("Buy");
        // The default of -1 keeps a missing key from passing as a selection of item 0.
        Assert.Equal(item, _prefs.GetInt("Targets", -1));
        var play = SkinLookTests.VertexColours(PlayTarget);
        // Colours are compared vertex by vertex, which makes sense only when both meshes have the
        // same number of vertices.
        Assert.Equal(play.Length, preview.Length);
        for (var i = 0; i < play.Length; i++)
            Assert.True(SkinLookTests.Near(play[i], preview[i]), $"vertex {i}: the preview shows {preview[i]}, play {play[i]}");
        Assert.Equal(PlayTarget.SharedMaterial!.Emission, PreviewTarget.SharedMaterial!.Emission);
    }

    /// <summary>
    /// Before any selection, the first item of the ball and target tabs is the look play already shows (a yellow
    /// ball, a coral target), so selecting the granted item changes nothing the player sees.
    /// </summary>
    [Fact]
    public void AtAFreshInstallTheFirstBallAndTargetItemsAreTheLookPlayShows()
    {
        OpenShop();
        // Both looks are captured before any selection and serve as the reference for the rest of
        // the test.
        var ballInPlay = SkinLookTests.VertexColours(PlayBall);
        var targetInPlay = SkinLookTests.VertexColours(PlayTarget);
        Assert.All(targetInPlay, c => Assert.True(SkinLookTests.Near(c, PlayfieldBuilder.TargetColor), $"the target shows {c}"));
        // The ball's skin varies over its surface, so yellow is judged on the mean: strong red and
        // green, little blue.
        var ball = SkinLookTests.Mean(ballInPlay);
        Assert.True(ball.R > 0.85f && ball.G > 0.6f && ball.B < 0.35f, $"the ball reads {ball}, not yellow");

        Show(Tab.Bullets, 0);
        // The preview ball is rounder than the one in play; at the play ball's points its skin shows the same colours.
        var ballUv = PlayBall.Object.GetComponent<MeshFilter>()!.Mesh!.Uv;
        // Samples the preview's material at the play ball's own points, since the two meshes
        // differ. The match is exact, without the tolerance that Near allows.
        Assert.Equal(ballInPlay, SkinLookTests.VertexColours(PreviewBall.SharedMaterial!, ballUv));
        Assert.Equal(PlayBall.SharedMaterial!.Emission, PreviewBall.SharedMaterial!.Emission);
        // It shows all of its skin, pole to pole, as the ball does.
        var previewUv = PreviewBall.Object.GetComponent<MeshFilter>()!.Mesh!.Uv;
        Assert.Equal((0f, 1f), (previewUv.Min(p => p.Y), previewUv.Max(p => p.Y)));

        Show(Tab.Targets, 0);
        Assert.Equal(targetInPlay, SkinLookTests.VertexColours(PreviewTarget));

        // Item 0 is already granted, so Buy just selects it; the 25 coins could not pay for
        // anything here.
        Click("Buy");
        Assert.Equal(targetInPlay, SkinLookTests.VertexColours(PlayTarget));
        Show(Tab.Bullets, 0);
        Click("Buy");
        Assert.Equal(ballInPlay, SkinLookTests.VertexColours(PlayBall));
    }

    /// <summary>
    /// Once a bought background is selected, the starfield is still one press away: it is an item of its own, owned
    /// from the start, and selecting it stores its index; a stored selection from before means what it meant.
    /// </summary>
    [Fact]
    public void TheStarfieldIsAlwaysOwned_AndSelectingItBringsTheSceneBackdropBack_ForNothing()
    {
        OpenShop(coins: 1000);
        Show(Tab.Backgrounds, 0);
        Click("Buy");
        Assert.Same(Skins.Backgrounds[0], Backdrop.Sprite);
        Assert.Equal(0, ScoreManager.Instance.totalCoins);

        Show(Tab.Backgrounds, Skins.Starfield);
        Assert.Equal(("SELECT", false), (Price, InUseShown));
        Assert.Same(Skins.Backgrounds[Skins.Starfield], Shop.bgPreview!.Sprite);
        Click("Buy");
        Assert.Equal(0, ScoreManager.Instance.totalCoins);
        Assert.Equal(Skins.Starfield, _prefs.GetInt("Backgrounds"));
        Assert.Equal("backdrop", Backdrop.Sprite!.Name);
        Assert.True(InUseShown);

        // The next app run keeps it; an index stored before the starfield was an item still means the same background.
        Assert.Equal("backdrop", new GameFixture(_prefs).Find("Backdrop/BackgroundImage").GetComponent<Image>()!.Sprite!.Name);
        _prefs.SetInt("Backgrounds", 5);
        Assert.Same(Skins.Backgrounds[5], new GameFixture(_prefs).Find("Backdrop/BackgroundImage").GetComponent<Image>()!.Sprite);
    }
}
