using WardZero.Engine.Core;

namespace WardZero.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world pose.</summary>
public sealed class MeshRenderer : Component
{
    private bool enabled = true;
    private Mesh? mesh;
    private Material? material;
    private bool isStatic;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; StaticChanged(); }
    }

    public Material? Material
    {
        get => material;
        set { material = value; StaticChanged(); }
    }

    /// <summary>Whether the object is also drawn into one-off captures such as the minimap.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>An item to be found: drawn again in the world's <see cref="RenderingSystem.ItemGlow"/>.</summary>
    public bool Glows { get; set; }

    /// <summary>
    /// Never moves (walls, floors, furniture). The host may merge static renderers that share a
    /// material into a few large draws; moving a static object afterwards is not seen until the
    /// set of static renderers changes.
    /// </summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            isStatic = value;
            if (IsParticipating) World.Rendering.MarkStaticChanged();
        }
    }

    /// <summary>
    /// Left out of the view by a helper that knows the level (a room behind a closed door, a
    /// stretch out of sight): the host skips it in the camera's view, never in a captured picture
    /// (a map taken from above still shows the whole level). Not a game state: gameplay keeps to
    /// <see cref="Enabled"/>, which this never touches.
    /// </summary>
    public bool Culled { get; set; }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    protected override void OnActiveChanged(bool active)
    {
        World.Rendering.SetRendererActive(this, active);
        if (isStatic) World.Rendering.MarkStaticChanged();
    }

    private void StaticChanged()
    {
        if (isStatic && IsParticipating) World.Rendering.MarkStaticChanged();
    }
}
