using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.UI;

/// <summary>Base of the UI behaviours: gives quick access to the element's rectangle.</summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? rect;

    /// <summary>The element's rectangle (added on first use when the object has none).</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.IsDestroyed) rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rect;
        }
    }
}

/// <summary>
/// Something the host draws in a UI element's rectangle. It can take pointers
/// (<see cref="RaycastTarget"/>) even when fully transparent, as invisible blockers do.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Shortcut for the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Whether pointers hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplier that buttons and other controls fade for their states (white: none).</summary>
    public Color TintColor { get; internal set; } = Color.White;

    /// <summary>Colour to draw: colour × tint, alpha × canvas groups. Set by the layout pass.</summary>
    public Color EffectiveColor { get; internal set; } = Color.White;

    /// <summary>Screen-pixel clip from masks above, or null. Set by the layout pass.</summary>
    public UIRect? ClipRect => RectTransform.ClipRect;

    /// <summary>The root canvas it was last laid out under.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>True when the last layout pass reached it and it should be drawn.</summary>
    public bool IsVisible => IsActiveAndEnabled && RectTransform.LayoutStamp == World.UI.LayoutStamp && EffectiveColor.A > 0f;

    /// <summary>Whether a screen point lands on this graphic (its rectangle, inside its clip).</summary>
    public virtual bool HitTest(Vector2 screen)
    {
        var rt = RectTransform;
        if (rt.ClipRect is { } clip && !clip.Contains(screen)) return false;
        return rt.ContainsScreenPoint(screen);
    }
}

/// <summary>Part of a texture, with 9-slice borders (left, bottom, right, top, in texture pixels).</summary>
public sealed class Sprite
{
    public Sprite(Texture? texture, UIRect rect, string name = "sprite")
    {
        Texture = texture;
        Rect = rect;
        Name = name;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public Sprite(Texture texture, string name = "sprite") : this(texture, new UIRect(0, 0, texture.Width, texture.Height), name) { }

    public string Name { get; set; }
    public Texture? Texture { get; }

    /// <summary>Pixel rectangle in the texture (top-left origin, as the texture's pixels are stored).</summary>
    public UIRect Rect { get; }

    /// <summary>9-slice borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; set; }

    public float PixelsPerUnit { get; set; } = 100f;

    public Vector2 Size => Rect.Size;
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// A coloured rectangle or sprite. Filled images show a fraction <see cref="FillAmount"/>:
/// horizontal (origin 0 left, 1 right), vertical (0 bottom, 1 top), radial 90 (origin corners
/// 0 bottom left, 1 top left, 2 top right, 3 bottom right), radial 180 (0 bottom, 1 left, 2 top,
/// 3 right), radial 360 (0 bottom, 1 right, 2 top, 3 left).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }

    private float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = MathUtil.Clamp01(value);
    }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Draw the centre of a sliced sprite.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Rounded corners in canvas units, for plain panels (0: square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>The rectangle actually drawn, in local units: the element's rect, fitted to the sprite's aspect if asked.</summary>
    public UIRect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!PreserveAspect || Sprite is null || Type == ImageType.Sliced || Sprite.Rect.Height <= 0 || r.Height <= 0) return r;
            float spriteAspect = Sprite.Rect.Width / Sprite.Rect.Height;
            float rectAspect = r.Width / r.Height;
            var pivot = RectTransform.Pivot;
            if (spriteAspect > rectAspect)
            {
                float h = r.Width / spriteAspect;
                return new UIRect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
            }
            float w = r.Height * spriteAspect;
            return new UIRect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
    }

    /// <summary>The sprite's natural size in canvas units (its pixels), or 100 × 100 without a sprite.</summary>
    public Vector2 NativeSize => Sprite?.Size ?? new Vector2(100, 100);

    public void SetNativeSize() => RectTransform.SizeDelta = NativeSize;

    /// <summary>
    /// Triangles to draw, in screen pixels with texture coordinates (0–1, v down) and the
    /// effective colour. Handles every image type and fill; the host only draws triangles.
    /// </summary>
    public void BuildMesh(UIMesh mesh) => ImageMesh.Build(this, mesh);
}

/// <summary>Alpha, interactable and blocks-input switches for a whole subtree, multiplied down the tree.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = MathUtil.Clamp01(value);
    }

    /// <summary>Controls under a non-interactable group do not react (they still catch pointers).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointers pass through every graphic under this group.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Base of masks: clips the element's children to its rectangle.</summary>
public abstract class MaskBase : UIBehaviour
{
}

/// <summary>
/// Clips children to this element's rectangle (its screen bounding box). The element's own
/// graphic is drawn only when <see cref="ShowMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : MaskBase
{
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Clips children to this element's rectangle without needing a graphic.</summary>
public sealed class RectMask2D : MaskBase
{
}
