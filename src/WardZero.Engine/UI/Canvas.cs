using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, in screen pixels scaled from the reference resolution.</summary>
    ScreenSpaceOverlay,

    /// <summary>A flat panel in the world, placed by its transform; <see cref="Canvas.PixelsPerUnit"/> canvas units make a metre.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI elements. Screen-space canvases are scaled so that a 1920 × 1080
/// reference layout fits any window, matching width and height halfway by default:
/// scale = exp(lerp(ln(w / refW), ln(h / refH), match)). Canvases draw and take pointers in
/// <see cref="SortOrder"/> order (higher on top; ties by creation, later on top).
/// </summary>
public sealed class Canvas : Component
{
    private bool enabled = true;
    private int sortOrder;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    public int SortOrder
    {
        get => sortOrder;
        set { sortOrder = value; if (IsParticipating) World.UI.MarkCanvasOrderDirty(); }
    }

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 matches the width, 1 the height; 0.5 halfway (on a log scale).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>World-space canvases: canvas units per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>World-space canvases: the camera that receives pointer rays (null: the main camera).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Canvas units to screen pixels for the last layout pass (screen space).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Size of the canvas in canvas units after the last layout pass.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Graphics in draw order (depth first through the hierarchy) after the last layout pass.</summary>
    public IReadOnlyList<Graphic> Graphics => DrawList;

    internal readonly List<Graphic> DrawList = [];
    internal int RegistrationOrder { get; set; }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    /// <summary>True when this canvas sits under another canvas; it is then laid out as a plain element of it.</summary>
    public bool IsNested
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                if (p.GameObject.GetComponent<Canvas>() is not null) return true;
            }
            return false;
        }
    }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The scale a screen-space canvas gets on a screen of this size.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log(screen.X / reference.X);
        float lh = MathF.Log(screen.Y / reference.Y);
        return MathF.Exp(lw + (lh - lw) * match);
    }

    protected override void OnActiveChanged(bool active) => World.UI.SetCanvasActive(this, active);
}
