using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Tweening;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>Builds widgets for the scene: rectangles in the 1080×1920 reference space, origin at the top left.</summary>
public sealed class UiFactory(Runtime world)
{
    public SceneObject Canvas(string name, int sortOrder, DrawLayer layer = DrawLayer.Front)
    {
        var obj = world.CreateObject(name);
        obj.AddComponent<Canvas>(c => { c.SortOrder = sortOrder; c.Layer = layer; });
        obj.AddComponent<UiRect>(r => r.Fill());
        return obj;
    }

    /// <summary>
    /// A full-screen panel that pops its items in and fades out when closed. Its backing (clear unless
    /// <paramref name="shade"/> is given) takes every press on the whole screen while it is shown, so nothing under
    /// an open panel reacts; only the in-play screen, whose empty places are the playfield, passes presses through.
    /// </summary>
    public UIElement Panel(Transform parent, string name, Color? shade = null, float startDelay = 0.2f, float gap = 0.1f, float duration = 0.5f,
        bool passesPresses = false)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<UiRect>(r => r.Fill());
        obj.AddComponent<CanvasGroup>();
        if (!passesPresses) obj.AddComponent<Image>(i => i.Color = shade ?? Color.Clear);
        // A small overshoot: an elastic one grows wide items (the tagline, the shop's rows) past the screen's edges.
        obj.AddComponent<MenuDOAnimation>(m => { m.startDelay = startDelay; m.gap = gap; m.duration = duration; m.ease = Ease.OutBack; });
        return obj.AddComponent<UIElement>();
    }

    /// <summary>A rectangle centred at <paramref name="centre"/>.</summary>
    public SceneObject Box(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Position = centre;
            r.Size = size;
        });
        return obj;
    }

    public Label Text(Transform parent, string name, string text, Vector2 centre, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.Center, bool bold = false, float width = 1000)
    {
        var obj = Box(parent, name, centre, new Vector2(width, fontSize * 1.3f));
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Alignment = alignment;
            l.Bold = bold;
        });
    }

    public Image Image(Transform parent, string name, Vector2 centre, Vector2 size, Color color, Sprite? sprite = null,
        ImageShape shape = ImageShape.Rectangle, bool raycastTarget = false)
    {
        var obj = Box(parent, name, centre, size);
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
            i.Shape = shape;
            i.RaycastTarget = raycastTarget;
        });
    }

    /// <summary>A rounded button with a caption; <paramref name="onClick"/>, if given, runs when it is clicked.</summary>
    public Button Button(Transform parent, string name, string caption, Vector2 centre, Vector2 size, Color color,
        Action? onClick, float fontSize = 64, Color? captionColor = null)
    {
        var obj = Box(parent, name, centre, size);
        obj.AddComponent<Image>(i => { i.Color = color; i.Shape = ImageShape.RoundedRectangle; });
        var button = Answering(obj.AddComponent<Button>());
        if (onClick is not null) button.OnClick.AddListener(onClick);
        if (caption.Length > 0)
        {
            var label = world.CreateObject("Caption", obj.Transform);
            label.AddComponent<UiRect>(r => r.Fill());
            label.AddComponent<Label>(l => { l.Text = caption; l.FontSize = fontSize; l.Color = captionColor ?? Art.Text; l.Bold = true; });
        }
        return button;
    }

    /// <summary>Gives a button the answer every button gives when clicked (a soft tick), before its own handlers.</summary>
    public static Button Answering(Button button)
    {
        button.Object.AddComponent<ButtonTick>();
        return button;
    }

    /// <summary>A round button showing a sprite.</summary>
    public (Button Button, Image Icon) IconButton(Transform parent, string name, Vector2 centre, float size, Color color,
        Sprite? icon, Action onClick)
    {
        var obj = Box(parent, name, centre, new Vector2(size));
        obj.AddComponent<Image>(i => { i.Color = color; i.Shape = ImageShape.Circle; });
        var button = Answering(obj.AddComponent<Button>());
        button.OnClick.AddListener(onClick);
        var iconObj = world.CreateObject("Icon", obj.Transform);
        iconObj.AddComponent<UiRect>(r => { r.Fill(); r.Size = new Vector2(-size * 0.35f); });
        var image = iconObj.AddComponent<Image>(i => { i.Sprite = icon; i.RaycastTarget = false; });
        return (button, image);
    }
}
