using WardZero.Engine.Core;

namespace WardZero.Engine.Rendering;

public enum LightType { Point, Spot, Directional }

/// <summary>A light at its object's pose; spots and directionals shine along the object's forward.</summary>
public sealed class Light : Component
{
    private bool enabled = true;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot, in degrees.</summary>
    public float SpotAngle { get; set; } = 45f;

    /// <summary>Which light set the light belongs to: 0 normal, 1 bright (see <see cref="RenderingSystem.BrightLights"/>).</summary>
    public int LightSet { get; set; }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    protected override void OnActiveChanged(bool active) => World.Rendering.SetLightActive(this, active);
}
