using WardZero.Engine.Core;

namespace WardZero.Engine.Rendering;

/// <summary>
/// What the world shows: the active cameras, renderers and lights, fog, ambient light and the
/// full-screen effect. The runtime only describes; the host reads this and draws.
/// </summary>
public sealed class RenderingSystem
{
    private readonly GameWorld world;
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<Camera> cameras = [];

    internal RenderingSystem(GameWorld world) => this.world = world;

    internal GameWorld World => world;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Camera> Cameras => cameras;

    public Color Ambient { get; set; } = new(0.06f, 0.065f, 0.08f);
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.02f, 0.022f, 0.03f);

    /// <summary>Exponential fog density (per metre).</summary>
    public float FogDensity { get; set; } = 0.06f;

    /// <summary>Which light set is lit: false the normal set (0), true the bright set (1).</summary>
    public bool BrightLights { get; set; }

    /// <summary>The camera shown now: the enabled one of highest priority (latest enabled wins ties).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (best is null || c.Priority >= best.Priority) best = c;
            }
            return best;
        }
    }

    internal void SetRendererActive(MeshRenderer r, bool active) => Toggle(renderers, r, active);
    internal void SetLightActive(Light l, bool active) => Toggle(lights, l, active);
    internal void SetCameraActive(Camera c, bool active) => Toggle(cameras, c, active);

    private static void Toggle<T>(List<T> list, T item, bool active)
    {
        if (active) { if (!list.Contains(item)) list.Add(item); }
        else list.Remove(item);
    }
}
