using WardZero.Engine.Core;

namespace WardZero.Engine.Rendering;

/// <summary>A view into the world from its object's pose. The enabled camera of highest priority is shown.</summary>
public sealed class Camera : Component
{
    private bool enabled = true;

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 200f;
    public bool Orthographic { get; set; }

    /// <summary>Half the visible height, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public int Priority { get; set; }
    public Color Background { get; set; } = new(0.01f, 0.01f, 0.015f);

    /// <summary>Draw fog for this camera (the minimap turns it off).</summary>
    public bool Fog { get; set; } = true;

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    protected override void OnActiveChanged(bool active) => World.Rendering.SetCameraActive(this, active);
}
