using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.Rendering;

/// <summary>
/// A view into the world from its object's pose (looking along +Z, +Y up). The enabled camera of
/// highest priority is live; changes of the live camera blend through <see cref="CameraBrain"/>.
/// </summary>
public sealed class Camera : Component
{
    private bool enabled = true;

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 200f;
    public bool Orthographic { get; set; }

    /// <summary>Half the visible height, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The enabled camera with the highest priority is live (the latest enabled wins ties).</summary>
    public int Priority { get; set; }

    public Color Background { get; set; } = new(0.01f, 0.01f, 0.015f);

    /// <summary>Draw fog for this camera (the minimap turns it off).</summary>
    public bool Fog { get; set; } = true;

    /// <summary>This camera's own fog colour, or null for the world's.</summary>
    public Color? FogColor { get; set; }

    /// <summary>This camera's own fog density, or null for the world's.</summary>
    public float? FogDensity { get; set; }

    /// <summary>A spot light carried by the camera (the player's torch).</summary>
    public bool Flashlight { get; set; }
    public Color FlashlightColor { get; set; } = new(1f, 0.95f, 0.85f);
    public float FlashlightIntensity { get; set; } = 1.2f;
    public float FlashlightRange { get; set; } = 14f;

    /// <summary>Full cone angle of the torch, in degrees.</summary>
    public float FlashlightAngle { get; set; } = 50f;

    /// <summary>Objects on layers whose bit is clear here are not drawn by this camera.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    protected override void OnActiveChanged(bool active) => World.Rendering.SetCameraActive(this, active);

    /// <summary>The view this camera shows right now, with the world's fog applied.</summary>
    public CameraView CaptureView() => CameraView.From(this, World.Rendering);

    /// <summary>A ray from the camera through a viewport point (0,0 bottom left, 1,1 top right).</summary>
    public Ray ViewportPointToRay(Vector2 viewport, float aspect) => CaptureView().ViewportPointToRay(viewport, aspect);

    /// <summary>Viewport position (x, y in 0–1 from bottom left) and distance in front of the camera (z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect) => CaptureView().WorldToViewportPoint(world, aspect);

    /// <summary>The world point at a viewport position and a distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport, float aspect) => CaptureView().ViewportToWorldPoint(viewport, aspect);
}

/// <summary>A ray with a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
