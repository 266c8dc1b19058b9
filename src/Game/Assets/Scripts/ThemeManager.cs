using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>Puts the skins selected in the skin shop on the shared ball and target materials and on the background image.</summary>
public sealed class ThemeManager : Component
{
    public Image? bg;
    public Material? targetMat;
    public Material? bulletMat;
    public Texture2D[] textures = [];
    public Sprite[] sprites = [];

    public static ThemeManager? Instance { get => Single.Current; private set => Single.Current = value; }
    private static readonly SingleInstance<ThemeManager> Single = new();

    protected override bool WantsUpdate => false;

    protected override void OnCreated() => Instance = this;

    protected override void OnEnabled() => SetTheme();

    /// <summary>Applies the stored selection; a catalogue never selected keeps the look the scene gave it.</summary>
    public void SetTheme()
    {
        if (bulletMat is not null && Selected(ShopManager.Tab.Bullets, textures.Length) is { } bullet) bulletMat.MainTexture = textures[bullet];
        if (targetMat is not null && Selected(ShopManager.Tab.Targets, textures.Length) is { } target) targetMat.MainTexture = textures[target];
        if (bg is not null && Selected(ShopManager.Tab.Backgrounds, sprites.Length) is { } background) bg.Sprite = sprites[background];
    }

    /// <summary>
    /// The stored index of a catalogue, or null when nothing is selected there. An index outside the list (a damaged
    /// or edited store) leaves that part of the look alone, with a warning, instead of failing the whole theme.
    /// </summary>
    private int? Selected(ShopManager.Tab tab, int count)
    {
        var key = ShopManager.KeyOf(tab);
        if (!World.Preferences.HasKey(key)) return null;
        var index = World.Preferences.GetInt(key, 0);
        if (index >= 0 && index < count) return index;
        World.Log.Warning($"Selected skin {key} = {index} is not in the list of {count}; the scene's look stays.");
        return null;
    }
}
