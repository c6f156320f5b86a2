using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;

namespace WardZero.Game.UI;

/// <summary>The game's interface colours and sizes, so every window looks like the same game.</summary>
public static class UiTheme
{
    public static readonly Color Backdrop = new(0.01f, 0.012f, 0.014f, 0.86f);
    public static readonly Color Panel = new(0.055f, 0.07f, 0.068f, 0.96f);
    public static readonly Color PanelLight = new(0.10f, 0.125f, 0.12f, 0.96f);
    public static readonly Color Line = new(0.45f, 0.55f, 0.5f, 0.35f);
    public static readonly Color Text = new(0.88f, 0.9f, 0.84f);
    public static readonly Color TextDim = new(0.62f, 0.66f, 0.6f);
    public static readonly Color Accent = new(0.56f, 0.78f, 0.62f);
    public static readonly Color Danger = new(0.78f, 0.16f, 0.14f);
    public static readonly Color Gold = new(0.99f, 0.717f, 0.299f);
    public static readonly Color ButtonFace = new(0.16f, 0.22f, 0.2f);
    public static readonly Color ButtonWarm = new(0.55f, 0.18f, 0.14f);
    public const float Corner = 14f;
    public const float TitleSize = 64f;
    public const float HeadingSize = 44f;
    public const float BodySize = 30f;
    public const float SmallSize = 24f;
}

/// <summary>
/// Small builders for UI trees: a canvas, rectangles, panels, labels and buttons, placed with
/// anchors in reference pixels (1920 × 1080, +Y up, the anchor point as the origin).
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A screen-space canvas (reference 1920 × 1080) as a root object.</summary>
    public static Canvas Canvas(GameWorld world, string name, int sortOrder = 0)
    {
        var go = world.Objects.Create(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element at <paramref name="anchor"/> of its parent, offset by <paramref name="position"/>, of <paramref name="size"/>.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.SetAnchors(anchor, anchor);
        r.Pivot = pivot ?? anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>An element stretched over its parent, inset by a margin.</summary>
    public static RectTransform Fill(Transform parent, string name, float margin = 0f)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.Stretch();
        r.SizeDelta = new Vector2(-2 * margin, -2 * margin);
        return r;
    }

    public static Image Image(RectTransform r, Color color, float cornerRadius = 0f, bool raycast = false)
    {
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A rounded panel; it blocks pointers so nothing behind it is clicked by accident.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float corner = UiTheme.Corner) =>
        Image(Rect(parent, name, anchor, position, size, Center), color ?? UiTheme.Panel, corner, raycast: true);

    /// <summary>
    /// A text element. <paramref name="plain"/> shows the text exactly as given (player-typed names,
    /// anything that may contain markup).
    /// </summary>
    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = UiTheme.BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, bool plain = false,
        Vector2? pivot = null)
    {
        var r = Rect(parent, name, anchor, position, size, pivot ?? Center);
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? UiTheme.Text;
        t.Alignment = align;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.RichText = !plain;
        t.RaycastTarget = false;
        return t;
    }

    // ---- the chapter HUD's pieces: pivot on their anchor, white, and shown only (no pointer) unless asked ----

    public static RectTransform HudRect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2? pivot = null, Vector2? position = null) =>
        Rect(parent, name, anchor, position ?? Vector2.Zero, size, pivot ?? anchor);

    /// <summary>
    /// An image that only shows: it never catches the pointer (the keyhole rings and the world are
    /// dragged right under the HUD) unless <paramref name="catchesPointer"/> asks for it, as the
    /// touch controls do.
    /// </summary>
    public static Image HudImage(string name, Transform parent, Vector2 anchor, Vector2 size, Color color, Sprite? sprite,
        Vector2? position = null, Vector2? pivot = null, bool catchesPointer = false)
    {
        var img = Image(HudRect(name, parent, anchor, size, pivot ?? anchor, position), color, 0f, catchesPointer);
        img.Sprite = sprite;
        return img;
    }

    public static Text HudLabel(string name, Transform parent, Vector2 anchor, Vector2 size, string value, float fontSize, TextAnchor alignment, Vector2? position = null) =>
        Label(parent, name, value, anchor, position ?? Vector2.Zero, size, fontSize, Color.White, alignment, pivot: anchor);

    /// <summary>A text stretched over its parent (a button's caption).</summary>
    public static Text Caption(Transform parent, string text, float fontSize = UiTheme.BodySize, Color? color = null, bool bold = true)
    {
        var r = Fill(parent, "Text");
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? UiTheme.Text;
        t.Alignment = TextAnchor.MiddleCenter;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> may be null and wired later.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? face = null, float fontSize = UiTheme.BodySize)
    {
        var r = Rect(parent, name, anchor, position, size, Center);
        Image(r, face ?? UiTheme.ButtonFace, UiTheme.Corner, raycast: true);
        var b = r.GameObject.AddComponent<Button>();
        // Every button answers with the scene's interface click.
        b.OnClick.AddListener(() => { if (b) WardZero.Game.Audio.SoundFXManager.InScene(b.World)?.PlayButtonSound(); });
        if (onClick is not null) b.OnClick.AddListener(onClick);
        if (caption.Length > 0) Caption(r.Transform, caption, fontSize);
        return b;
    }

    public static CanvasGroup Group(GameObject go, float alpha = 1f, bool interactable = true, bool blocks = true)
    {
        var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        g.Interactable = interactable;
        g.BlocksRaycasts = blocks;
        return g;
    }

    /// <summary>A full-screen colour cover (fades, blocks input while shown).</summary>
    public static Image Cover(Transform parent, string name, Color color, bool blocks = true)
    {
        var img = Image(Fill(parent, name), color, 0f, raycast: blocks);
        return img;
    }

    /// <summary>A sprite of a whole texture.</summary>
    public static Sprite Sprite(Texture texture, string name) => new(texture, name);
}
