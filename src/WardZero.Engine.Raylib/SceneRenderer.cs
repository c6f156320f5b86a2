using System.Numerics;
using Raylib_cs;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using EngineColor = WardZero.Engine.Rendering.Color;
using EngineMaterial = WardZero.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace WardZero.Engine.Raylib;

/// <summary>
/// Draws a world's 3D view: opaque renderers (static ones merged), then transparent ones far to
/// near, then particles, through the lit shader; then the full-screen pass (render scale, blur,
/// vignette) onto the screen. Also fulfils one-off capture requests.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuCache cache = new();
    private readonly Shader lit;
    private readonly Shader copy, blurPass, blurComposite, glow;
    private Raylib_cs.Material material, glowMaterial;
    private RenderTexture2D target, blurTarget;
    private (int W, int H) targetSize, blurTargetSize;
    private bool throughTarget;
    private float frameBlur, frameVignette;
    private EngineColor vignetteColor;
    private readonly Texture2D particleTexture;

    private readonly int locEmission, locSurface, locViewPos, locAmbient, locBrightness, locFog;
    private readonly int locLightPos, locLightColor, locLightDir, locTorchColor, locTorchDir;
    private readonly int locLightCount;
    private readonly int locLitVignette, locScreenSize;
    private readonly int locGlow, locGlowRim, locGlowExtrude, locGlowViewPos;
    private readonly List<(MeshRenderer R, Matrix4x4 World)> glowing = [];
    private readonly int locCopyVignette, locBlurTexel, locBlurAmount, locMixBlurred, locMixAmount, locMixVignette;

    private readonly Vector4[] lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightDir = new Vector4[Shaders.MaxLights];
    // The frame's picked lights in engine space (centre, reach; directional: infinite reach), and
    // the per-draw packing of those that reach the draw.
    private readonly Vector4[] frameLightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] frameLightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] frameLightDir = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] frameLightReach = new Vector4[Shaders.MaxLights];
    private int frameLightCount;
    private int lastLightMask = -1;
    private readonly List<(Light Light, float Score)> lightPick = [];
    private readonly List<(MeshRenderer R, float D)> transparent = [];
    private readonly List<Draw> opaque = [];

    /// <summary>The six planes of a view, in engine space, for skipping what is entirely outside.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 l, r, b, t, n, f;

        public Frustum(Matrix4x4 m)
        {
            // Clip space here: -w..w in x and y, 0..w in z (row vectors: clip = p * m).
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            l = Norm(c4 + c1); r = Norm(c4 - c1); b = Norm(c4 + c2); t = Norm(c4 - c2); n = Norm(c3); f = Norm(c4 - c3);
        }

        private static Vector4 Norm(Vector4 p)
        {
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            return len > 1e-12f ? p / len : p;
        }

        /// <summary>False only when the mesh's bounding sphere lies wholly outside one plane.</summary>
        public bool Sees(Rendering.Mesh mesh, in Matrix4x4 world)
        {
            // A mesh whose bounds were never computed (no MarkChanged) is always drawn.
            if (mesh.BoundsMin == mesh.BoundsMax) return true;
            var localCenter = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            float localRadius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
            var c = Vector3.Transform(localCenter, world);
            float sx = new Vector3(world.M11, world.M12, world.M13).Length();
            float sy = new Vector3(world.M21, world.M22, world.M23).Length();
            float sz = new Vector3(world.M31, world.M32, world.M33).Length();
            float radius = localRadius * MathF.Max(sx, MathF.Max(sy, sz)) + 1e-3f;
            var p = new Vector4(c, 1f);
            return Vector4.Dot(l, p) >= -radius && Vector4.Dot(r, p) >= -radius && Vector4.Dot(b, p) >= -radius
                && Vector4.Dot(t, p) >= -radius && Vector4.Dot(n, p) >= -radius && Vector4.Dot(f, p) >= -radius;
        }
    }

    private readonly record struct Draw(Rendering.Mesh Mesh, EngineMaterial Material, Matrix4x4 World, float Key);
    private readonly List<(ParticleEmitter E, float D)> emitterOrder = [];

    private Vector3 lastEmission = new(-1);
    private Vector2 lastSurface = new(-1);

    public SceneRenderer()
    {
        lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        copy = RL.LoadShaderFromMemory(Shaders.PostVertex, Shaders.CopyFragment);
        blurPass = RL.LoadShaderFromMemory(Shaders.PostVertex, Shaders.BlurFragment);
        blurComposite = RL.LoadShaderFromMemory(Shaders.PostVertex, Shaders.BlurCompositeFragment);
        glow = RL.LoadShaderFromMemory(Shaders.GlowVertex, Shaders.GlowFragment);
        if (lit.Id == 0 || copy.Id == 0 || blurPass.Id == 0 || blurComposite.Id == 0 || glow.Id == 0) throw new InvalidOperationException("The renderer's shaders did not compile (see the GL log above).");
        material = RL.LoadMaterialDefault();
        material.Shader = lit;
        glowMaterial = RL.LoadMaterialDefault();
        glowMaterial.Shader = glow;
        locGlow = RL.GetShaderLocation(glow, "glow");
        locGlowRim = RL.GetShaderLocation(glow, "rimShare");
        locGlowExtrude = RL.GetShaderLocation(glow, "extrude");
        locGlowViewPos = RL.GetShaderLocation(glow, "viewPos");
        locEmission = RL.GetShaderLocation(lit, "emission");
        locSurface = RL.GetShaderLocation(lit, "surface");
        locViewPos = RL.GetShaderLocation(lit, "viewPos");
        locAmbient = RL.GetShaderLocation(lit, "ambient");
        locBrightness = RL.GetShaderLocation(lit, "brightness");
        locFog = RL.GetShaderLocation(lit, "fog");
        locLightPos = RL.GetShaderLocation(lit, "lightPos");
        locLightColor = RL.GetShaderLocation(lit, "lightColor");
        locLightDir = RL.GetShaderLocation(lit, "lightDir");
        locTorchColor = RL.GetShaderLocation(lit, "torchColor");
        locLightCount = RL.GetShaderLocation(lit, "lightCount");
        locTorchDir = RL.GetShaderLocation(lit, "torchDir");
        locLitVignette = RL.GetShaderLocation(lit, "vignette");
        locScreenSize = RL.GetShaderLocation(lit, "screenSize");
        locCopyVignette = RL.GetShaderLocation(copy, "vignette");
        locBlurTexel = RL.GetShaderLocation(blurPass, "texel");
        locBlurAmount = RL.GetShaderLocation(blurPass, "blur");
        locMixBlurred = RL.GetShaderLocation(blurComposite, "blurred");
        locMixAmount = RL.GetShaderLocation(blurComposite, "blurMix");
        locMixVignette = RL.GetShaderLocation(blurComposite, "vignette");
        particleTexture = GpuCache.UploadTexture(SoftDot());
        WarmUp();
    }

    /// <summary>
    /// Draws a lit, textured, fogged triangle into a tiny target and reads it back once. A software
    /// GL builds its shader and mipmap code on first use; doing that here, while the first scene
    /// may still be building elsewhere, keeps it out of the first frame.
    /// </summary>
    private void WarmUp()
    {
        var tex = new Texture(4, 4, "warm-up");
        var gpuTex = GpuCache.UploadTexture(tex);
        var mesh = new Rendering.Mesh("warm-up")
        {
            Positions = [new Vector3(-1, -1, 2), new Vector3(1, -1, 2), new Vector3(0, 1, 2)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UVs = [Vector2.Zero, Vector2.UnitX, Vector2.One],
            Indices = [0, 2, 1],
        };
        mesh.MarkChanged();
        var gpu = GpuCache.Upload(mesh);
        var rt = RL.LoadRenderTexture(16, 16);
        RL.BeginTextureMode(rt);
        RL.ClearBackground(RlColor.Black);
        RL.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        RL.SetShaderValue(lit, locFog, new Vector4(0, 0, 0, 0.05f), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(lit, locTorchColor, new Vector4(1, 1, 1, 10), ShaderUniformDataType.Vec4);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpuTex;
        RL.DrawMesh(gpu, material, Matrix4x4.Identity);
        RL.EndMode3D();
        RL.EndTextureMode();
        var img = RL.LoadImageFromTexture(rt.Texture);
        RL.UnloadImage(img);
        RL.UnloadRenderTexture(rt);
        RL.UnloadMesh(gpu);
        RL.UnloadTexture(gpuTex);
    }

    public int DrawCalls { get; private set; }

    /// <summary>Drawn last inside the 3D pass of the live view (world-space canvases).</summary>
    public Action<GameWorld, Vector3>? WorldOverlay { get; set; }

    /// <summary>The frame's texture detail: world textures at half size (the low quality tier).</summary>
    private bool halfTextures;

    /// <summary>The GPU copies of meshes and textures (the UI draws its sprites from it too).</summary>
    public GpuCache Cache => cache;

    /// <summary>
    /// Draws the world's 3D view (call between BeginDrawing and EndDrawing): straight onto the
    /// screen, or into the view target when the full-screen pass is needed; <see cref="Composite"/>
    /// then draws the target back.
    /// </summary>
    public void DrawScene(GameWorld world, int screenW, int screenH)
    {
        halfTextures = world.Rendering.HalfTextures;
        cache.NextFrame();
        DrawCalls = 0;
        var rendering = world.Rendering;
        var fx = rendering.PostEffect;
        frameBlur = fx.EffectiveBlur;
        frameVignette = fx.EffectiveVignette;
        vignetteColor = fx.VignetteColor;
        float scale = rendering.RenderScale;
        // Without blur or a lower render scale the vignette is shaded straight into the lit
        // surfaces, which saves a full-screen pass (the background behind them stays plain).
        throughTarget = frameBlur > 0f || scale < 0.999f;
        var view = rendering.View;
        var vc = vignetteColor;
        RL.SetShaderValue(lit, locLitVignette, new Vector4(vc.R, vc.G, vc.B, throughTarget ? 0f : frameVignette), ShaderUniformDataType.Vec4);

        if (!throughTarget)
        {
            RL.SetShaderValue(lit, locScreenSize, new Vector2(screenW, screenH), ShaderUniformDataType.Vec2);
            RL.ClearBackground(ToRl(view?.Background ?? EngineColor.Black));
            if (view is CameraView v) DrawView(world, v, screenW, screenH, isCapture: false);
            return;
        }

        int w = Math.Max(1, (int)MathF.Round(screenW * scale)), h = Math.Max(1, (int)MathF.Round(screenH * scale));
        EnsureTarget(ref target, ref targetSize, w, h);
        RL.BeginTextureMode(target);
        RL.ClearBackground(ToRl(view?.Background ?? EngineColor.Black));
        if (view is CameraView cv) DrawView(world, cv, w, h, isCapture: false);
        RL.EndTextureMode();
    }

    /// <summary>
    /// The full-screen pass, when <see cref="DrawScene"/> drew into the view target: without blur
    /// one copy to window size with the vignette; with blur the view is first blurred into a target
    /// of half its size (a quarter of the pixels to shade), then mixed back over the sharp view.
    /// </summary>
    public void Composite(int screenW, int screenH)
    {
        if (!throughTarget) return;
        var (w, h) = targetSize;
        var vignette = new Vector4(vignetteColor.R, vignetteColor.G, vignetteColor.B, frameVignette);
        var whole = new Rectangle(0, 0, w, -h);
        var screen = new Rectangle(0, 0, screenW, screenH);
        if (frameBlur <= 0f)
        {
            RL.SetShaderValue(copy, locCopyVignette, vignette, ShaderUniformDataType.Vec4);
            RL.BeginShaderMode(copy);
            RL.DrawTexturePro(target.Texture, whole, screen, Vector2.Zero, 0f, RlColor.White);
            RL.EndShaderMode();
            return;
        }

        int bw = Math.Max(1, w / 2), bh = Math.Max(1, h / 2);
        EnsureTarget(ref blurTarget, ref blurTargetSize, bw, bh);
        RL.SetShaderValue(blurPass, locBlurTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(blurPass, locBlurAmount, frameBlur, ShaderUniformDataType.Float);
        RL.BeginTextureMode(blurTarget);
        RL.BeginShaderMode(blurPass);
        RL.DrawTexturePro(target.Texture, whole, new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, RlColor.White);
        RL.EndShaderMode();
        RL.EndTextureMode();

        float mix = Math.Clamp(frameBlur / 0.2f, 0f, 1f);
        RL.SetShaderValue(blurComposite, locMixAmount, mix * mix * (3f - 2f * mix), ShaderUniformDataType.Float);
        RL.SetShaderValue(blurComposite, locMixVignette, vignette, ShaderUniformDataType.Vec4);
        RL.BeginShaderMode(blurComposite);
        RL.SetShaderValueTexture(blurComposite, locMixBlurred, blurTarget.Texture);
        // The blurred target is drawn upright (it was filled from the flipped view), so it needs
        // no flip of its own: both samplers read the same coordinates.
        RL.DrawTexturePro(target.Texture, whole, screen, Vector2.Zero, 0f, RlColor.White);
        RL.EndShaderMode();
    }

    /// <summary>Draws every pending capture into its own image and hands it to the request.</summary>
    public void FulfilCaptures(GameWorld world)
    {
        var pending = world.Rendering.PendingCaptures;
        for (int i = 0; i < pending.Count; i++)
        {
            var req = pending[i];
            if (req.IsFulfilled) continue;
            RL.SetShaderValue(lit, locLitVignette, Vector4.Zero, ShaderUniformDataType.Vec4);
            var rt = RL.LoadRenderTexture(req.Width, req.Height);
            RL.BeginTextureMode(rt);
            var view = CameraView.From(req.Camera, world.Rendering);
            RL.ClearBackground(ToRl(view.Background));
            DrawView(world, view, req.Width, req.Height, isCapture: true);
            RL.EndTextureMode();
            var img = RL.LoadImageFromTexture(rt.Texture);
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture(req.Width, req.Height, "capture") { Repeat = false };
            var src = (byte*)img.Data;
            int row = req.Width * 4;
            // The render target is bottom-up; textures here are top-down.
            for (int y = 0; y < req.Height; y++)
            {
                new ReadOnlySpan<byte>(src + (req.Height - 1 - y) * row, row).CopyTo(tex.Pixels.AsSpan(y * row, row));
            }
            RL.UnloadImage(img);
            RL.UnloadRenderTexture(rt);
            req.Fulfil(tex);
        }
    }

    private void DrawView(GameWorld world, in CameraView view, int w, int h, bool isCapture)
    {
        var rendering = world.Rendering;
        float aspect = (float)w / h;
        var eye = Mirror.Point(view.Position);
        var cam = new Camera3D
        {
            Position = eye,
            Target = eye + Mirror.Point(view.Forward),
            Up = Mirror.Point(view.Up),
            FovY = view.Orthographic ? view.OrthographicSize * 2f : view.FieldOfView,
            Projection = view.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(view.NearClip, 0.001f), Math.Max(view.FarClip, view.NearClip + 0.01f));
        var frustum = new Frustum(view.ViewMatrix * view.ProjectionMatrix(aspect));
        SetFrameUniforms(world, view, eye);

        RL.BeginMode3D(cam);
        var statics = StaticBatches.Prepare(world);
        int mask = view.CullingMask;
        opaque.Clear();
        transparent.Clear();
        foreach (var b in statics.Batches)
        {
            if (b.Material.Transparent || (mask & (1 << (b.Layer & 31))) == 0) continue;
            if (!frustum.Sees(b.Mesh, Matrix4x4.Identity)) continue;
            opaque.Add(new Draw(b.Mesh, b.Material, Matrix4x4.Identity, DepthKey(b.Mesh, Matrix4x4.Identity, view.Position)));
        }
        var renderers = rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.Material;
            if (r.Mesh is null || m is null || (r.Culled && !isCapture)) continue;
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            if (isCapture && !r.CastShadows) continue;
            if (r.Static && !m.Transparent) continue;
            var toWorld = r.Transform.LocalToWorld;
            if (!frustum.Sees(r.Mesh, toWorld)) continue;
            if (m.Transparent)
            {
                transparent.Add((r, Vector3.DistanceSquared(r.Transform.Position, view.Position)));
                continue;
            }
            opaque.Add(new Draw(r.Mesh, m, toWorld, DepthKey(r.Mesh, toWorld, view.Position)));
        }
        // Near to far: what is hidden behind nearer surfaces then fails the depth test before it is shaded.
        opaque.Sort((a, b) => a.Key.CompareTo(b.Key));
        foreach (var d in opaque) DrawMesh(d.Mesh, d.Material, d.World);

        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.D.CompareTo(a.D));
            Rlgl.DisableDepthMask();
            RL.BeginBlendMode(BlendMode.Alpha);
            foreach (var (r, _) in transparent) DrawMesh(r.Mesh!, r.Material!, r.Transform.LocalToWorld);
            RL.EndBlendMode();
            Rlgl.EnableDepthMask();
        }

        if (!isCapture)
        {
            DrawItemGlow(rendering, frustum, eye, mask, h);
            DrawParticles(rendering, view);
            WorldOverlay?.Invoke(world, view.Position);
        }
        RL.EndMode3D();
    }

    /// <summary>
    /// The squared distance from the eye to the draw's box in the world (0 when the eye is inside
    /// it), so a room's floor around the player sorts before the far wall behind the beds.
    /// </summary>
    private static float DepthKey(Rendering.Mesh mesh, in Matrix4x4 world, Vector3 eye)
    {
        if (mesh.BoundsMin == mesh.BoundsMax) return Vector3.DistanceSquared(world.Translation, eye);
        var (c, extent) = WorldBox(mesh, world);
        return Vector3.Max(Vector3.Abs(eye - c) - extent, Vector3.Zero).LengthSquared();
    }

    /// <summary>A mesh's bounds turned and scaled into the world: centre and half extent.</summary>
    private static (Vector3 Center, Vector3 Extent) WorldBox(Rendering.Mesh mesh, in Matrix4x4 world)
    {
        var c = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        var e = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        return (c, new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z));
    }

    /// <summary>
    /// The items marked to glow, drawn again additively: in sight with the depth test on (a faint
    /// fill brightest at the rim), and while the glow shows through walls with the depth test off, as
    /// a fill and a shell pushed out along the normals (the outline), so they read through whatever
    /// stands in front of them.
    /// </summary>
    private void DrawItemGlow(RenderingSystem rendering, Frustum frustum, Vector3 eye, int mask, int viewHeight)
    {
        var g = rendering.ItemGlow;
        if (!g.Visible) return;
        glowing.Clear();
        var renderers = rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Glows || r.Mesh is null || (mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var toWorld = r.Transform.LocalToWorld;
            if (frustum.Sees(r.Mesh, toWorld)) glowing.Add((r, toWorld));
        }
        if (glowing.Count == 0) return;
        float pulse = g.PulseRate > 0f ? 0.7f + 0.3f * MathF.Sin(glowClock * g.PulseRate * 2f * MathF.PI) : 1f;
        RL.SetShaderValue(glow, locGlowViewPos, eye, ShaderUniformDataType.Vec3);
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(BlendMode.Additive);
        if (g.InSight > 0f) GlowPass(g, g.InSight * 0.6f * pulse, rimShare: 0.6f, extrude: 0f);
        if (g.ThroughWalls > 0f)
        {
            Rlgl.DisableDepthTest();
            GlowPass(g, g.ThroughWalls * 0.35f * pulse, rimShare: 0.3f, extrude: 0f);
            if (g.OutlineWidth > 0f)
            {
                // A pixel at distance d covers about 2·tan(fov/2)·d / height metres; 1 / height of a
                // metre per metre keeps the outline near its width in pixels at the usual lenses.
                Rlgl.SetCullFace(0);
                GlowPass(g, g.ThroughWalls * 0.9f * pulse, rimShare: 0f, extrude: g.OutlineWidth / Math.Max(1, viewHeight));
                Rlgl.SetCullFace(1);
            }
            Rlgl.EnableDepthTest();
        }
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void GlowPass(ItemGlow g, float strength, float rimShare, float extrude)
    {
        var c = g.Color;
        RL.SetShaderValue(glow, locGlow, new Vector4(c.R, c.G, c.B, strength), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(glow, locGlowRim, rimShare, ShaderUniformDataType.Float);
        RL.SetShaderValue(glow, locGlowExtrude, extrude, ShaderUniformDataType.Float);
        foreach (var (r, world) in glowing)
        {
            if (!cache.TryGetMesh(r.Mesh!, out var gpu)) continue;
            RL.DrawMesh(gpu, glowMaterial, Mirror.WorldMatrix(world));
            DrawCalls++;
        }
    }

    private void DrawMesh(Rendering.Mesh mesh, EngineMaterial m, in Matrix4x4 world)
    {
        if (!cache.TryGetMesh(mesh, out var gpu)) return;
        var c = m.Color;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture is null
            ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : cache.GetTexture(m.Texture, halfTextures);
        var e = m.Emission;
        var emission = new Vector3(e.R, e.G, e.B) * m.EmissionIntensity;
        if (m.Glow)
        {
            float pulse = 0.5f + 0.5f * MathF.Sin(glowClock * m.GlowPulseSpeed * MathF.PI);
            var g = EngineColor.Lerp(m.GlowColor, m.GlowPulseColor, pulse);
            emission += new Vector3(g.R, g.G, g.B) * 0.3f;
        }
        if (emission != lastEmission)
        {
            RL.SetShaderValue(lit, locEmission, emission, ShaderUniformDataType.Vec3);
            lastEmission = emission;
        }
        var surface = new Vector2(m.Unlit ? 1f : 0f, m.TextureScale);
        if (surface != lastSurface)
        {
            RL.SetShaderValue(lit, locSurface, surface, ShaderUniformDataType.Vec2);
            lastSurface = surface;
        }
        if (!m.Unlit) UseLightsReaching(mesh, world);
        bool mirrored = world.GetDeterminant() < 0f;
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(0);
        RL.DrawMesh(gpu, material, Mirror.WorldMatrix(world));
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(1);
        DrawCalls++;
    }

    /// <summary>
    /// Packs the frame's lights whose reach touches the draw's bounding sphere into the first slots
    /// (uploaded only when the set changes): a pixel then tests only those, not all eight.
    /// </summary>
    private void UseLightsReaching(Rendering.Mesh mesh, in Matrix4x4 world)
    {
        int mask = 0;
        if (mesh.BoundsMin == mesh.BoundsMax)
        {
            mask = (1 << frameLightCount) - 1;
        }
        else
        {
            // The draw's box in world space (its local box turned and scaled), tested against each
            // light's reach sphere: a long flat piece is not lit by a lamp beside its far end.
            var (c, extent) = WorldBox(mesh, world);
            for (int i = 0; i < frameLightCount; i++)
            {
                var r = frameLightReach[i];
                if (r.W < 0f) { mask |= 1 << i; continue; }
                var outside = Vector3.Max(Vector3.Abs(new Vector3(r.X, r.Y, r.Z) - c) - extent, Vector3.Zero);
                float reach = r.W + 0.01f;
                if (outside.LengthSquared() < reach * reach) mask |= 1 << i;
            }
        }
        if (mask == lastLightMask) return;
        lastLightMask = mask;
        int n = 0;
        for (int i = 0; i < frameLightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            lightPos[n] = frameLightPos[i];
            lightColor[n] = frameLightColor[i];
            lightDir[n] = frameLightDir[i];
            n++;
        }
        if (n > 0)
        {
            RL.SetShaderValueV(lit, locLightPos, lightPos, ShaderUniformDataType.Vec4, n);
            RL.SetShaderValueV(lit, locLightColor, lightColor, ShaderUniformDataType.Vec4, n);
            RL.SetShaderValueV(lit, locLightDir, lightDir, ShaderUniformDataType.Vec4, n);
        }
        RL.SetShaderValue(lit, locLightCount, n, ShaderUniformDataType.Int);
    }

    private float glowClock;

    private void SetFrameUniforms(GameWorld world, in CameraView view, Vector3 eye)
    {
        var rendering = world.Rendering;
        glowClock = world.Time.UnscaledTime;
        lastEmission = new Vector3(-1);
        lastSurface = new Vector2(-1);
        RL.SetShaderValue(lit, locViewPos, eye, ShaderUniformDataType.Vec3);
        var a = rendering.Ambient;
        RL.SetShaderValue(lit, locAmbient, new Vector3(a.R, a.G, a.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, locBrightness, rendering.Brightness, ShaderUniformDataType.Float);
        var fc = view.FogColor;
        RL.SetShaderValue(lit, locFog, new Vector4(fc.R, fc.G, fc.B, view.FogEnabled ? view.FogDensity : 0f), ShaderUniformDataType.Vec4);

        // The nearest lights of the active set (directional ones always count as nearest).
        lightPick.Clear();
        foreach (var l in rendering.ActiveLights())
        {
            float score = l.Type == LightType.Directional ? -1f : Vector3.Distance(l.Transform.Position, view.Position) - l.Range;
            lightPick.Add((l, score));
        }
        lightPick.Sort((x, y) => x.Score.CompareTo(y.Score));
        int n = Math.Min(lightPick.Count, Shaders.MaxLights);
        for (int i = 0; i < n; i++)
        {
            var l = lightPick[i].Light;
            float type = l.Type switch { LightType.Point => 0f, LightType.Spot => 1f, _ => 2f };
            var p = Mirror.Point(l.Transform.Position);
            var d = Mirror.Point(l.Transform.Forward);
            frameLightPos[i] = new Vector4(p, type);
            frameLightColor[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, MathF.Max(l.Range, 0.01f));
            frameLightDir[i] = new Vector4(d, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad));
            frameLightReach[i] = new Vector4(l.Transform.Position, l.Type == LightType.Directional ? -1f : MathF.Max(l.Range, 0.01f));
        }
        frameLightCount = n;
        lastLightMask = -1;
        var tc = view.FlashlightColor;
        float ti = view.FlashlightIntensity;
        RL.SetShaderValue(lit, locTorchColor, new Vector4(tc.R * ti, tc.G * ti, tc.B * ti, ti > 0f ? view.FlashlightRange : 0f), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(lit, locTorchDir, new Vector4(Mirror.Point(view.Forward), MathF.Cos(Math.Clamp(view.FlashlightAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad)), ShaderUniformDataType.Vec4);
    }

    private void DrawParticles(RenderingSystem rendering, in CameraView view)
    {
        var emitters = rendering.Emitters;
        if (emitters.Count == 0) return;
        emitterOrder.Clear();
        foreach (var e in emitters)
        {
            if (e.AliveCount > 0) emitterOrder.Add((e, Vector3.DistanceSquared(e.Transform.Position, view.Position)));
        }
        if (emitterOrder.Count == 0) return;
        emitterOrder.Sort((a, b) => b.D.CompareTo(a.D));
        var right = Mirror.Point(view.Right);
        var up = Mirror.Point(view.Up);
        var fog = view.FogColor;
        float density = view.FogEnabled ? view.FogDensity : 0f;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var (e, _) in emitterOrder)
        {
            RL.BeginBlendMode(e.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(particleTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in e.Particles)
            {
                var c = e.ColorAt(p);
                float s = e.SizeAt(p) * 0.5f;
                var pos = Mirror.Point(p.Position);
                float f = density > 0f ? MathF.Exp(-density * Vector3.Distance(p.Position, view.Position)) : 1f;
                if (e.Additive) c = c * f;
                else c = EngineColor.Lerp(fog.WithAlpha(c.A), c, f);
                Rlgl.Color4f(c.R, c.G, c.B, c.A);
                var r = right * s;
                var u = up * s;
                Rlgl.TexCoord2f(0, 0); V(pos - r + u);
                Rlgl.TexCoord2f(0, 1); V(pos - r - u);
                Rlgl.TexCoord2f(1, 1); V(pos + r - u);
                Rlgl.TexCoord2f(1, 0); V(pos + r + u);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void EnsureTarget(ref RenderTexture2D rt, ref (int W, int H) size, int w, int h)
    {
        if (rt.Id != 0 && size == (w, h)) return;
        if (rt.Id != 0) RL.UnloadRenderTexture(rt);
        rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        size = (w, h);
    }

    private static Texture SoftDot()
    {
        const int n = 32;
        var t = new Texture(n, n, "particle") { Repeat = false };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
                t.SetPixel(x, y, new EngineColor(1, 1, 1, a * a * (3f - 2f * a)));
            }
        }
        return t;
    }

    public static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        cache.Dispose();
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        if (blurTarget.Id != 0) RL.UnloadRenderTexture(blurTarget);
        RL.UnloadTexture(particleTexture);
        RL.UnloadShader(blurComposite);
        RL.UnloadShader(blurPass);
        RL.UnloadShader(copy);
        RL.UnloadShader(lit);
        RL.UnloadShader(glow);
    }
}
