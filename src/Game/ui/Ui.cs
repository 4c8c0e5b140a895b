using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Small builders for the screens: rectangles, pictures, labels and buttons in the game's one look.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.FromHex("#4A2C21");
    public static readonly Color Cream = Color.FromHex("#FFF4DF");
    public static readonly Color Dimmer = new(0.16f, 0.09f, 0.06f, 0.6f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    public static GameObject Rect(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? Center;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static GameObject Stretch(string name, GameObject? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.SetParent(parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return go;
    }

    /// <summary>A picture; nine-sliced when the generator gave it a border.</summary>
    public static Image Picture(GameObject go, string path, bool raycast = false)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = Art.Sprite(path);
        image.RaycastTarget = raycast;
        var border = Art.Border(Path.GetFileName(path));
        if (border != Vector4.Zero)
        {
            image.Type = ImageType.Sliced;
            image.Border = border;
        }
        return image;
    }

    /// <summary>A full-screen dark veil that also keeps clicks from reaching the screen below.</summary>
    public static GameObject Veil(GameObject parent)
    {
        var go = Stretch("Veil", parent);
        var image = go.AddComponent<Image>();
        image.Color = Dimmer;
        image.RaycastTarget = true;
        return go;
    }

    /// <summary>A text in the game's font, filled from the tables by key (or fixed text when key is null).</summary>
    public static UIText Label(GameObject parent, string name, string? key, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool outline = false)
    {
        var go = Rect(name, parent, anchor, position, box);
        var text = go.AddComponent<UIText>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        text.InlineSprites = Art.InlineIcons;
        text.RichText = true;
        if (outline)
        {
            text.OutlineColor = Ink;
            text.OutlineWidth = size * 0.08f;
        }
        if (key != null) go.AddComponent<LocalizedUIText>().Key = key;
        go.AddComponent<LocalizedFontUIText>();
        return text;
    }

    /// <summary>
    /// Pops in from nothing and shrinks away: the game's window and button animation. A screen's pops are staggered
    /// by a few hundredths of a second and all at rest within 0.45 s, so a screen answers soon after it shows.
    /// </summary>
    public static void PopAnimations(UIElement element, float delay = 0f, float inSeconds = 0.3f)
    {
        element.EnableAnimationsIn = true;
        element.AnimationsIn.BaseAnimationScale = new AnimationInOutScale
        {
            Enabled = true, Duration = inSeconds, Delay = delay, Easing = Ease.OutBack, HiddenScale = Vector3.Zero,
        };
        element.EnableAnimationsOut = true;
        element.AnimationsOut.BaseAnimationScale = new AnimationInOutScale
        {
            Enabled = true, Duration = 0.18f, Easing = Ease.InBack, HiddenScale = Vector3.Zero,
        };
    }

    /// <summary>Slides in from an offset and back out to it.</summary>
    public static void SlideAnimations(UIElement element, Vector2 offset, float delay = 0f, float seconds = 0.4f)
    {
        element.EnableAnimationsIn = true;
        element.AnimationsIn.BaseAnimationSlide = new AnimationInOutSlide
        {
            Enabled = true, Duration = seconds, Delay = delay, Easing = Ease.OutBack, HiddenElementOffset = offset,
        };
        element.EnableAnimationsOut = true;
        element.AnimationsOut.BaseAnimationSlide = new AnimationInOutSlide
        {
            Enabled = true, Duration = 0.2f, Easing = Ease.InQuad, HiddenElementOffset = offset,
        };
    }

    /// <summary>A picture that animates with its canvas.</summary>
    public static UIElement Element(GameObject go) => go.AddComponent<UIElement>();

    /// <summary>
    /// A button: a nine-sliced face, a label or an icon, the press squeeze and the click sound. The handler
    /// runs after the press animation.
    /// </summary>
    public static UIButton Button(GameObject parent, string name, string face, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, string? labelKey = null, string? icon = null, float labelSize = 64, string sound = "click")
    {
        var go = Rect(name, parent, anchor, position, size);
        Picture(go, face, raycast: true);
        go.AddComponent<Button>();
        var button = go.AddComponent<UIButton>();
        button.OnClickAnimation = UIButton.OnClickAnimationType.Scale;
        button.OnClickAudioClip = Art.Sound(sound);
        button.OnClick += onClick;
        // The face's lip is at the bottom: lift the content to the middle of the face.
        var lift = new Vector2(0, size.Y * 0.05f);
        if (icon != null)
        {
            float side = MathF.Min(size.X, size.Y) * 0.62f;
            var iconGo = Rect("Icon", go, Center, lift, new Vector2(side, side));
            Picture(iconGo, "UI/Icons/icon_" + icon);
        }
        if (labelKey != null)
        {
            var box = new Vector2(size.X * 0.84f, size.Y * 0.6f);
            Label(go, "Label", labelKey, labelSize, Cream, Center, lift, box, outline: true);
        }
        return button;
    }

    /// <summary>A named screen under a master: a full-window rectangle with its canvas component.</summary>
    public static UICanvas Screen(GameObject master, string canvasName)
    {
        var go = Stretch(canvasName, master);
        var canvas = go.AddComponent<UICanvas>();
        canvas.CanvasName = canvasName;
        return canvas;
    }

    /// <summary>A window: veil, nine-sliced panel popping in, a ribbon with the title.</summary>
    public static GameObject Window(UICanvas screen, string titleKey, Vector2 size)
    {
        Veil(screen.GameObject);
        var panel = Rect("Panel", screen.GameObject, Center, Vector2.Zero, size);
        Picture(panel, "UI/panel", raycast: true);
        PopAnimations(Element(panel));
        var ribbon = Rect("Ribbon", panel, new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(size.X * 0.86f, 176));
        Picture(ribbon, "UI/ribbon");
        Label(ribbon, "Title", titleKey, 68, Cream, Center, new Vector2(0, 8), new Vector2(size.X * 0.6f, 110), outline: true);
        return panel;
    }

    /// <summary>The back key (Escape) does <paramref name="action"/> while this screen is the newest one shown.</summary>
    public static void OnBack(UICanvas screen, Action action) => screen.GameObject.AddComponent<AndroidBackButton>().OnClicked.Add(action);
}
