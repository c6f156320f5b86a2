using WardZero.Engine.Core;

namespace WardZero.Engine.Rendering;

/// <summary>
/// What the world shows: the active cameras (and the brain that picks and blends the live one),
/// renderers, lights, particle emitters, fog, ambient light, the light set, the full-screen effect,
/// the render scale and one-off capture requests. The runtime only describes; the host reads this
/// and draws. <see cref="Update"/> runs once a frame after late update.
/// </summary>
public sealed class RenderingSystem
{
    private readonly GameWorld world;
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<Camera> cameras = [];
    private readonly List<ParticleEmitter> emitters = [];
    private readonly List<CaptureRequest> pendingCaptures = [];
    private readonly List<CaptureRequest> deliveries = [];
    private float? renderScale;
    private float defaultRenderScale = 1f;
    private float brightness = 1f;

    internal RenderingSystem(GameWorld world)
    {
        this.world = world;
        Brain = new CameraBrain(this);
    }

    internal GameWorld World => world;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Picks the live camera and blends the view between cameras.</summary>
    public CameraBrain Brain { get; }

    /// <summary>The full-screen blur and vignette.</summary>
    public PostEffect PostEffect { get; } = new();

    /// <summary>The glow of the items marked <see cref="MeshRenderer.Glows"/> (in sight and through walls).</summary>
    public ItemGlow ItemGlow { get; } = new();

    public Color Ambient { get; set; } = new(0.06f, 0.065f, 0.08f);

    /// <summary>Fog on or off for every camera (each camera can also turn its own off).</summary>
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.02f, 0.022f, 0.03f);

    /// <summary>Exponential fog density (per metre).</summary>
    public float FogDensity { get; set; } = 0.06f;

    /// <summary>
    /// Whether the game asks for the window to cover the screen (borderless, the monitor's own mode
    /// is never changed). The host follows it; a window key (F11, Alt+Enter) flips it.
    /// </summary>
    public bool Fullscreen { get; set; }

    /// <summary>Halve every texture's size when drawn (the low quality tier's texture detail).</summary>
    public bool HalfTextures { get; set; }

    /// <summary>Which light set is lit: false the normal set (0), true the bright set (1).</summary>
    public bool BrightLights { get; set; }

    /// <summary>The light set whose lights shine now.</summary>
    public int ActiveLightSet => BrightLights ? 1 : 0;

    /// <summary>Multiplies all lit colour (ambient and lights) after shading; 1 is neutral.</summary>
    public float Brightness
    {
        get => brightness;
        set => brightness = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>
    /// Fraction of the window's resolution the 3D view is drawn at (0.5–1), for quality tiers.
    /// Until the game sets it, it is the host's <see cref="DefaultRenderScale"/>.
    /// </summary>
    public float RenderScale
    {
        get => renderScale ?? defaultRenderScale;
        set => renderScale = Clamp(value);
    }

    /// <summary>
    /// The scale the host finds best for its renderer (below 1 on a software rasteriser, where
    /// every pixel costs); what <see cref="RenderScale"/> reads until the game picks its own.
    /// </summary>
    public float DefaultRenderScale
    {
        get => defaultRenderScale;
        set => defaultRenderScale = Clamp(value);
    }

    /// <summary>Goes back to the host's default scale.</summary>
    public void ResetRenderScale() => renderScale = null;

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;

    /// <summary>Bumped whenever the set of static renderers changes; the host rebuilds its merged batches.</summary>
    public int StaticVersion { get; private set; }

    internal void MarkStaticChanged() => StaticVersion++;

    /// <summary>Set by a host that draws captures itself; without one they come back as plain images.</summary>
    public bool HostFulfilsCaptures { get; set; }

    /// <summary>The live camera: the brain's choice as of the last frame (or the current choice before the first).</summary>
    public Camera? MainCamera => Brain.LiveCamera ?? ChooseLiveCamera();

    /// <summary>The view the host draws this frame (null: no camera, draw the background only).</summary>
    public CameraView? View => Brain.View;

    /// <summary>Captures waiting for the host.</summary>
    public IReadOnlyList<CaptureRequest> PendingCaptures => pendingCaptures;

    /// <summary>
    /// Asks for <paramref name="camera"/> to be drawn once into a <paramref name="width"/> ×
    /// <paramref name="height"/> image (camera need not be enabled). <paramref name="done"/> gets the
    /// texture during a later frame's update phase.
    /// </summary>
    public CaptureRequest RequestCapture(Camera camera, int width, int height, Action<Texture> done)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(done);
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A capture needs a size between 1 and 8192 (got {width} × {height}).");
        }
        var r = new CaptureRequest(camera, width, height, done);
        pendingCaptures.Add(r);
        return r;
    }

    /// <summary>The lights that shine now: active, enabled, in the active light set.</summary>
    public IEnumerable<Light> ActiveLights()
    {
        int set = ActiveLightSet;
        foreach (var l in lights)
        {
            if (l.LightSet == set && l.Intensity > 0f) yield return l;
        }
    }

    internal Camera? ChooseLiveCamera()
    {
        Camera? best = null;
        foreach (var c in cameras)
        {
            if (best is null || c.Priority >= best.Priority) best = c;
        }
        return best;
    }

    internal void Update()
    {
        float dt = world.Time.DeltaTime;
        for (int i = 0; i < emitters.Count; i++) emitters[i].Simulate(dt);
        Brain.Update(dt, world.Time.UnscaledDeltaTime);
        DeliverCaptures();
    }

    private void DeliverCaptures()
    {
        if (!HostFulfilsCaptures)
        {
            // No renderer (headless): answer with a plain image of the camera's background.
            foreach (var r in pendingCaptures)
            {
                var tex = new Texture(r.Width, r.Height, "capture");
                var bg = r.Camera.Background;
                for (int y = 0; y < r.Height; y++)
                {
                    for (int x = 0; x < r.Width; x++) tex.SetPixel(x, y, bg);
                }
                r.Fulfil(tex);
            }
        }
        deliveries.Clear();
        for (int i = pendingCaptures.Count - 1; i >= 0; i--)
        {
            if (pendingCaptures[i].IsFulfilled)
            {
                deliveries.Add(pendingCaptures[i]);
                pendingCaptures.RemoveAt(i);
            }
        }
        for (int i = deliveries.Count - 1; i >= 0; i--)
        {
            var r = deliveries[i];
            try { r.Done(r.Result!); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                world.Log.Exception(e, "Capture callback");
            }
        }
    }

    internal void SetRendererActive(MeshRenderer r, bool active) => Toggle(renderers, r, active);
    internal void SetLightActive(Light l, bool active) => Toggle(lights, l, active);
    internal void SetCameraActive(Camera c, bool active) => Toggle(cameras, c, active);
    internal void SetEmitterActive(ParticleEmitter e, bool active) => Toggle(emitters, e, active);

    private static void Toggle<T>(List<T> list, T item, bool active)
    {
        if (active) { if (!list.Contains(item)) list.Add(item); }
        else list.Remove(item);
    }
}
