using WardZero.Engine.Core;

namespace WardZero.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world pose.</summary>
public sealed class MeshRenderer : Component
{
    private bool enabled = true;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Whether the object is also drawn into one-off captures such as the minimap.</summary>
    public bool CastShadows { get; set; } = true;

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    protected override void OnActiveChanged(bool active) => World.Rendering.SetRendererActive(this, active);
}
