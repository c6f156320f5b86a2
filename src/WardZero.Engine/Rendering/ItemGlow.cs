namespace WardZero.Engine.Rendering;

/// <summary>
/// The glow of items the player is meant to find. Renderers marked <see cref="MeshRenderer.Glows"/>
/// are drawn a second time by the host, additively, with a rim that is brightest at their edges:
/// once where they are in sight (<see cref="InSight"/>, a faint always-on glow) and, while
/// <see cref="ThroughWalls"/> is above 0, once more with the depth test off, so they show through
/// walls and floors with an outline <see cref="OutlineWidth"/> pixels wide. The glow breathes at
/// <see cref="PulseRate"/> cycles a second (0: steady).
/// </summary>
public sealed class ItemGlow
{
    private float inSight, throughWalls, outlineWidth, pulseRate;

    public Color Color { get; set; } = new(1f, 0.78f, 0.35f);

    /// <summary>0 … 1: how strongly marked items glow where they can be seen.</summary>
    public float InSight { get => inSight; set => inSight = Clamp01(value); }

    /// <summary>0 … 1: how strongly marked items show through whatever stands in front of them.</summary>
    public float ThroughWalls { get => throughWalls; set => throughWalls = Clamp01(value); }

    /// <summary>The outline around items seen through walls, in pixels of a 1080-line view (0: none).</summary>
    public float OutlineWidth { get => outlineWidth; set => outlineWidth = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 8f); }

    public float PulseRate { get => pulseRate; set => pulseRate = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 10f); }

    /// <summary>Whether the host has anything to draw.</summary>
    public bool Visible => inSight > 0f || throughWalls > 0f;

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
