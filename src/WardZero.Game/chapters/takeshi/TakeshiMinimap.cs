using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>
/// The maze's map: a still picture taken from above by an orthographic camera once the maze
/// stands, taken again whenever the marks it shows change (the Hints ability, a removed object);
/// only the player's marker moves. The cabinet marks show on Easy from the start and for everyone
/// while Hints runs; the lever marks only while Hints runs. A new picture replaces the old one,
/// which is let go (nothing keeps old pictures).
/// </summary>
public sealed class TakeshiMinimap : Behaviour
{
    public const int PictureSize = 500;

    public Camera? miniMapCamC;
    public Image? miniMap;
    public RectTransform? playerMinimap;
    public Transform? playerWorld;
    public float minimapPadding = 0.9f;
    public Vector3 boundsCentre, boundsExtents;
    public Vector2 _minimapSize;
    public float minimapRatio = 3.604227f;
    public Material? minimapKaseta, minimapRucka;
    public int difficulty = 1;
    public bool hints;

    /// <summary>The picture on the map now (the only one held).</summary>
    public Texture? Picture { get; private set; }

    /// <summary>Pictures asked for and not yet delivered.</summary>
    public int PendingPictures { get; private set; }

    /// <summary>Pictures delivered so far (each replaced the one before).</summary>
    public int PicturesTaken { get; private set; }

    /// <summary>The maze's box: every renderer of every placed segment (active or not) and her position, grown by 10 %.</summary>
    public void SetBounds(IEnumerable<GameObject> segments, Vector3 liftPosition, Vector3? pursuer)
    {
        var min = liftPosition;
        var max = liftPosition;
        foreach (var seg in segments)
        {
            if (!seg) continue;
            foreach (var r in seg.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Mesh is not { } mesh) continue;
                var a = mesh.BoundsMin;
                var b = mesh.BoundsMax;
                for (int i = 0; i < 8; i++)
                {
                    var p = r.Transform.TransformPoint(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z));
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
        }
        if (pursuer is { } m)
        {
            min = Vector3.Min(min, m);
            max = Vector3.Max(max, m);
        }
        boundsCentre = (min + max) / 2f;
        boundsExtents = (max - min) / 2f * 1.1f;
    }

    /// <summary>The orthographic size that fits the box into a map of <paramref name="aspect"/> (width / height), with 5 % margin.</summary>
    public static float FitSize(Vector3 extents, float aspect)
    {
        float w = 2f * extents.X, h = 2f * extents.Z;
        return 0.5f * (h > 0f && w / h > aspect ? w / aspect : h) * 1.05f;
    }

    /// <summary>Puts the camera over the box, fits it, and takes the first picture.</summary>
    public void FirstPicture()
    {
        if (miniMapCamC is null || miniMap is null) return;
        var size = miniMap.RectTransform.Rect.Size;
        if (size.X <= 0 || size.Y <= 0) size = miniMap.RectTransform.SizeDelta;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        var cam = miniMapCamC.Transform;
        cam.Position = new Vector3(boundsCentre.X, cam.Position.Y, boundsCentre.Z);
        miniMapCamC.Orthographic = true;
        miniMapCamC.OrthographicSize = FitSize(boundsExtents, aspect);
        _minimapSize = size;
        // The marker moves on the picture, which shows what the camera sees (the box and its
        // margin), so the map units per metre come from the camera's view, not from the box alone.
        float viewH = 2f * miniMapCamC.OrthographicSize, viewW = viewH * aspect;
        minimapRatio = MathF.Min(size.X / viewW, size.Y / viewH);
        Take(Math.Max(1, MathUtil.RoundToInt(size.X)), Math.Max(1, MathUtil.RoundToInt(size.Y)));
    }

    /// <summary>A new 500 × 500 picture (the Hints ability, a removed interactable).</summary>
    public void GenerisiMapu() => Take(PictureSize, PictureSize);

    /// <summary>The marks for the Hints ability on or off, then a new picture.</summary>
    public void SwitchMiniMaps(bool hintsOn)
    {
        hints = hintsOn;
        SetAlpha(minimapKaseta, hintsOn || difficulty == 1 ? 1f : 0f);
        SetAlpha(minimapRucka, hintsOn ? 1f : 0f);
        GenerisiMapu();
    }

    private static void SetAlpha(Material? m, float a)
    {
        if (m is null) return;
        var c = m.Color;
        m.Color = new Color(c.R, c.G, c.B, a);
    }

    private void Take(int w, int h)
    {
        if (miniMapCamC is null) return;
        PendingPictures++;
        // Fog is off for this camera only: the map shows the whole maze.
        miniMapCamC.Fog = false;
        World.Rendering.RequestCapture(miniMapCamC, w, h, tex =>
        {
            PendingPictures--;
            PicturesTaken++;
            if (!this || miniMap is null) return;
            tex.Repeat = false;
            tex.Smooth = true;
            Picture = tex;
            miniMap.Sprite = new Sprite(tex, "minimap");
            miniMap.PreserveAspect = true;
        });
    }

    /// <summary>The marker follows the player's x and z; it stays centred with the player at the box's centre.</summary>
    public void UpdatePlayerMinimapPosition()
    {
        if (playerWorld is null || playerMinimap is null || miniMap is null) return;
        var p = playerWorld.Position;
        playerMinimap.AnchoredPosition = minimapRatio * new Vector2(p.X - boundsCentre.X, p.Z - boundsCentre.Z);
        playerMinimap.Transform.LocalEulerAngles = new Vector3(0, 0, -playerWorld.EulerAngles.Y);
    }
}
