using System.Globalization;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>
/// The skin shop: three catalogues (ball skins, target skins, backgrounds) browsed one item at a time, bought with
/// coins and selected. Ownership and selection live in the preferences; the theme manager puts the selection on.
/// </summary>
public sealed class ShopManager : Component
{
    /// <summary>The catalogues; their names are also the prefixes of the preference keys.</summary>
    public enum Tab { Bullets = 0, Targets = 1, Backgrounds = 2 }

    public const string Owned = "SELECT";
    public const int Price = 1000;
    private const float PunchSeconds = 0.5f;

    public Texture2D[] textures = [];
    public Sprite[] bgSprites = [];
    /// <summary>The background item that is the scene's own backdrop: it comes with the game, like the first skins; −1 for none.</summary>
    public int sceneBackground = -1;
    public Image? bgPreview;
    public Transform? previewBall;
    /// <summary>The target on its plate, as play shows it: what the target tab previews its skins on.</summary>
    public Transform? previewTarget;
    /// <summary>Shown while the item on show is the one the game wears.</summary>
    public SceneObject? inUseBadge;
    public Label[] tabTxts = [];
    public Label? priceTxt;
    public Tab tab;
    public int index;

    protected override bool WantsUpdate => false;

    /// <summary>The preference key of a catalogue: its selected index is stored under it, and item keys start with it.</summary>
    public static string KeyOf(Tab tab) => tab switch
    {
        Tab.Bullets => "Bullets",
        Tab.Targets => "Targets",
        _ => "Backgrounds",
    };

    /// <summary>The key of the item shown, e.g. Targets2.</summary>
    private string ItemKey => KeyOf(tab) + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shop opens on the ball tab, at the ball skin in use (the first one while none is selected).</summary>
    protected override void OnEnabled() => OpenOnBallInUse();

    protected override void OnStart()
    {
        Grant(Tab.Bullets, 0);
        Grant(Tab.Targets, 0);
        if (sceneBackground >= 0) Grant(Tab.Backgrounds, sceneBackground);
        OpenOnBallInUse();
    }

    private void OpenOnBallInUse()
    {
        tab = Tab.Bullets;
        ChangeTab(0);
        var inUse = InUse(Tab.Bullets);
        if (inUse <= 0 || inUse >= textures.Length) return;
        index = inUse;
        BulletTex(index);
        SetPriceText();
    }

    /// <summary>
    /// The item of a catalogue the game wears: the selected one, or, while none is, the item that is the scene's own
    /// look (the first ball and target skins, the starfield backdrop).
    /// </summary>
    public int InUse(Tab catalogue) =>
        World.Preferences.HasKey(KeyOf(catalogue)) ? World.Preferences.GetInt(KeyOf(catalogue), 0)
        : catalogue == Tab.Backgrounds ? sceneBackground : 0;

    /// <summary>Whether the item on show is the one the game wears, as last shown.</summary>
    public bool ShowsItemInUse { get; private set; }

    /// <summary>The model the open tab previews its items on: the target on the target tab, else the ball.</summary>
    private Transform? Model => tab == Tab.Targets && previewTarget is not null ? previewTarget : previewBall;

    /// <summary>The scene's own look comes with the game; nothing is selected by it.</summary>
    private void Grant(Tab catalogue, int item)
    {
        var key = KeyOf(catalogue) + item.ToString(CultureInfo.InvariantCulture);
        if (World.Preferences.GetInt(key, 0) == 0) World.Preferences.SetInt(key, 1);
    }

    public void ChangeTab(int tabID)
    {
        foreach (var label in tabTxts)
        {
            label.Bold = false;
            label.Underline = false;
        }
        tabTxts[tabID].Underline = true;
        index = 0;
        tab = (Tab)tabID;
        var model = tab != Tab.Backgrounds;
        bgPreview?.Object.SetActive(!model);
        previewBall?.Object.SetActive(model && Model == previewBall);
        previewTarget?.Object.SetActive(model && Model == previewTarget);
        Previous();
    }

    public void Next() => Browse(+1);

    public void Previous() => Browse(-1);

    private void Browse(int step)
    {
        if (Model is { } model)
        {
            World.Tweens.Complete(model, withCallbacks: false);
            World.Tweens.PunchScale(model, new Vector3(0.1f), PunchSeconds, 2, 1f);
        }
        var count = tab == Tab.Backgrounds ? bgSprites.Length : textures.Length;
        index = Math.Clamp(index + step, 0, Math.Max(0, count - 1));
        if (count > 0)
        {
            if (tab == Tab.Backgrounds) BgTex(index);
            else if (tab == Tab.Targets) TargettTex(index);
            else BulletTex(index);
        }
        SetPriceText();
        SoundManager.instance?.PlaySound(SoundManager.instance.btn);
    }

    public void BulletTex(int i) => PreviewTexture(previewBall, i);

    public void TargettTex(int i) => PreviewTexture(previewTarget ?? previewBall, i);

    public void BgTex(int i)
    {
        if (bgPreview is not null) bgPreview.Sprite = bgSprites[i];
    }

    /// <summary>The preview wears the skin on a material of its own, so the game's shared ones stay as they are.</summary>
    private void PreviewTexture(Transform? model, int i)
    {
        if (model?.Object.GetComponent<MeshRenderer>() is not { } renderer) return;
        var material = renderer.Material;
        material.MainTexture = textures[i];
        renderer.Material = material;
    }

    public void SetPriceText()
    {
        if (priceTxt is null) return;
        priceTxt.Text = World.Preferences.GetInt(ItemKey, 0) == 1 ? Owned : Price.ToString(CultureInfo.InvariantCulture);
        ShowsItemInUse = InUse(tab) == index;
        inUseBadge?.SetActive(ShowsItemInUse);
    }

    public void Buy()
    {
        var key = ItemKey;
        if (World.Preferences.GetInt(key, 0) == 0)
        {
            // The price is what the label shows; for an item not owned that is the price.
            if (!int.TryParse(priceTxt?.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var price)) price = Price;
            if (ScoreManager.Instance.totalCoins < price)
            {
                Shop.Instance.OpenShopPanel();
                return;
            }
            // The coins, the ownership and the selection are stored together: a game killed halfway must not
            // have taken the coins without giving the skin.
            var pref = KeyOf(tab);
            ScoreManager.Instance.AddCoins(-price, PreferenceChange.SetInt(key, 1), PreferenceChange.SetInt(pref, index));
            ShowSelected(pref);
            return;
        }
        Select(KeyOf(tab), index);
    }

    public void Select(string pref, int i)
    {
        World.Preferences.SetInt(pref, i);
        ShowSelected(pref);
    }

    private void ShowSelected(string pref)
    {
        SetPriceText();
        World.Log.Info(pref);
        ThemeManager.Instance?.SetTheme();
        // The answer to a selection: the badge pops in over the item now worn.
        if (inUseBadge is not null && inUseBadge.ActiveSelf)
        {
            World.Tweens.Complete(inUseBadge.Transform, withCallbacks: false);
            inUseBadge.Transform.LocalScale = Vector3.One;
            World.Tweens.PunchScale(inUseBadge.Transform, new Vector3(0.35f), PunchSeconds, 4, 1f);
        }
    }
}
