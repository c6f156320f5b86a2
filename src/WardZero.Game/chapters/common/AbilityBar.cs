using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Progression;
using WardZero.Game.UI;
using UiButton = WardZero.Engine.UI.Button;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// Builds the ability bar on a chapter's HUD: three round buttons down the right edge (Shield, Time,
/// Hints), each with its radial fill and, on a desktop, the key that uses it; the screen tint; the
/// "+N" label; the glow controller and the ability sounds.
/// </summary>
public static class AbilityBar
{
    public const string ShieldButtonName = "ShieldButton", TimeButtonName = "TimeButton", HintsButtonName = "HintsButton";

    public static AbilitiesController Build(GameWorld world, Transform hud, ChapterScaffold rig, bool touch)
    {
        var sprites = HudSprites.Of(world);
        var sounds = AbilitySounds.Of(world);

        // The tint sits under every other HUD piece, so the buttons and the vial stay readable.
        var tint = UiKit.HudImage("AbilityMask", hud, UiKit.Center, Vector2.Zero, new Color(1, 1, 1, 0), sounds.EdgeSprite);
        tint.RectTransform.Stretch();
        tint.Transform.SetSiblingIndex(0);
        tint.GameObject.SetActive(false);

        var go = world.Objects.Create("Abilities", hud);
        go.AddComponent<RectTransform>().Stretch();
        var c = go.AddComponent<AbilitiesController>();
        c.detekcijaUdaraPreprekaRef = rig.Hazards;
        c.firstPersonControllerRef = rig.Controller;
        c.inputHandlerRef = rig.Input;
        c.glowItemControllerRef = go.AddComponent<GlowItemController>();
        c.abilityMask = tint;
        c.audioSource = go.AddComponent<AudioSource>();
        c.audioSource.PlayOnAwake = false;
        c.audioSource.OutputGroup = world.Audio.Mixer.SFX;
        c.audioSource.Volume = 0.7f;
        c.shieldSound = sounds.Shield;
        c.timeSound = sounds.Time;
        c.hintsSound = sounds.Hints;

        // Below the corner maps and meters of the chapters, above the touch build's use button.
        MakeButton(world, go.Transform, c.shield, ShieldButtonName, "SHIELD", 40f, touch, sprites);
        MakeButton(world, go.Transform, c.time, TimeButtonName, "TIME", -90f, touch, sprites);
        MakeButton(world, go.Transform, c.hints, HintsButtonName, "HINTS", -220f, touch, sprites);

        var plus = UiKit.HudLabel("ExtraTime", go.Transform, new Vector2(0.5f, 1f), new Vector2(300, 80), "", 58f, TextAnchor.MiddleCenter, new Vector2(0, -170));
        plus.FontStyle = FontStyle.Bold;
        plus.Color = new Color(0.35f, 1f, 0.35f);
        plus.GameObject.SetActive(false);
        c.extraTimeText = plus;
        return c;
    }

    private static void MakeButton(GameWorld world, Transform parent, AbilitySlot slot, string name, string caption, float y, bool touch, HudSprites sprites)
    {
        const float size = 112f;
        var back = UiKit.HudImage(name, parent, new Vector2(1f, 0.5f), new Vector2(size, size), new Color(0.02f, 0.02f, 0.025f, 0.7f), sprites.Disc,
            new Vector2(-96f, y), UiKit.Center, catchesPointer: true);
        var button = back.GameObject.AddComponent<UiButton>();
        button.Navigable = false; // keys 1, 2 and 3 are its keys, and arrows walk in play
        slot.Button = button;
        slot.Group = back.GameObject.AddComponent<CanvasGroup>();
        var track = UiKit.HudImage("Track", back.Transform, UiKit.Center, new Vector2(size, size), new Color(1f, 1f, 1f, 0.18f), sprites.Ring);
        track.RaycastTarget = false;
        var fill = UiKit.HudImage("Fill", back.Transform, UiKit.Center, new Vector2(size, size), Color.Lerp(slot.Tint, Color.White, 0.3f) with { A = 0.95f }, sprites.Ring);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0f;
        slot.Fill = fill;
        var core = UiKit.HudImage("Core", back.Transform, UiKit.Center, new Vector2(size * 0.62f, size * 0.62f), slot.Tint with { A = 0.55f }, sprites.Disc);
        core.RaycastTarget = false;
        var label = UiKit.HudLabel("Caption", back.Transform, UiKit.Center, new Vector2(size, 40), caption, 21f, TextAnchor.MiddleCenter);
        label.FontStyle = FontStyle.Bold;
        label.Color = new Color(0.95f, 0.94f, 0.9f);
        if (touch) return;
        // The key that uses it, as a small cap at the button's upper left.
        var cap = UiKit.HudImage("KeyCap", back.Transform, new Vector2(0f, 1f), new Vector2(38, 38), new Color(0.06f, 0.06f, 0.06f, 0.9f), null, new Vector2(10, -10), UiKit.Center);
        cap.CornerRadius = 7f;
        var key = UiKit.HudLabel("Key", cap.Transform, UiKit.Center, new Vector2(38, 38), KeyName(slot.Key), 24f, TextAnchor.MiddleCenter);
        key.FontStyle = FontStyle.Bold;
    }

    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}

/// <summary>The ability sounds and the tint's edge picture, made once per world from fixed seeds.</summary>
public sealed class AbilitySounds
{
    public AudioClip Shield { get; }
    public AudioClip Time { get; }
    /// <summary>A soft shimmer that loops while Hints runs.</summary>
    public AudioClip Hints { get; }
    /// <summary>Clear in the middle, coloured towards the screen's edges.</summary>
    public Sprite EdgeSprite { get; }

    private AbilitySounds()
    {
        // A rising hum with a bright shell on top.
        Shield = new SynthBuffer(0.9)
            .AddTone(Waveform.Saw, Curve.Glide(110, 220, 0.5), Envelope.Breakpoints((0, 0), (0.05, 0.6f), (0.6, 0.4f), (0.9, 0)))
            .AddTone(Waveform.Sine, Curve.Constant(880), Envelope.Breakpoints((0, 0), (0.1, 0.25f), (0.9, 0)))
            .LowPass(2400f).Reverb(0.4f, 0.5f, 0.2f).Normalize(0.6f).ToClip("ability_shield");
        // A clock's tick-tock wound back: two clicks and a falling glide.
        Time = new SynthBuffer(0.8)
            .AddNoise(NoiseColor.White, Envelope.Percussive(0.001, 0.02), 81, 0.0, 0.05)
            .AddNoise(NoiseColor.White, Envelope.Percussive(0.001, 0.02), 82, 0.18, 0.05)
            .AddTone(Waveform.Triangle, Curve.Glide(1200, 300, 0.6), Envelope.Breakpoints((0, 0), (0.2, 0), (0.25, 0.5f), (0.8, 0)))
            .BandPass(Curve.Constant(1500f), 0.8f).Reverb(0.3f, 0.4f, 0.15f).Normalize(0.6f).ToClip("ability_time");
        Hints = new SynthBuffer(2.0)
            .AddTone(Waveform.Sine, Curve.Constant(660), Curve.Constant(0.25f))
            .AddTone(Waveform.Sine, Curve.Constant(990), Curve.Constant(0.15f))
            .AddNoise(NoiseColor.Pink, Curve.Constant(0.05f), 83)
            .LowPass(3000f).Normalize(0.4f).ToClip("ability_hints");
        EdgeSprite = Edge();
    }

    private static Sprite Edge()
    {
        const int w = 96, h = 54;
        var tex = new Texture(w, h, "ability_edge") { Repeat = false };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2f - 1f, v = (y + 0.5f) / h * 2f - 1f;
                float d = MathF.Max(MathF.Abs(u), MathF.Abs(v) * 0.9f);
                float a = Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        }
        tex.MarkChanged();
        return new Sprite(tex, "ability_edge");
    }

    public static AbilitySounds Of(GameWorld world) => world.Services.GetOrAdd(() => new AbilitySounds());
}
