using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;

namespace WardZero.Game.Menu;

/// <summary>
/// Fits the play window to the window's shape (5:4 to 21:9): the gallery shrinks until it fits
/// between the folder column on the left and the side panel on the right (and under the header on
/// a short wide window), and each 3D folder stands just above its label, kept at the same size
/// in the menu's units. Without it the folders, held at a fixed spot before the camera, slid off
/// the screen at 4:3 and in under the gallery's arrows and swipe area at 21:9.
/// </summary>
public sealed class PlayLayout : Behaviour
{
    /// <summary>The gallery (cards, arrows, info panel), laid out for 1920 x 1080 and scaled about its centre.</summary>
    public RectTransform? gallery;
    /// <summary>What each folder stands over: its label on the left of the window, and the holder it hangs from before the camera.</summary>
    public List<(RectTransform Label, Transform Holder)> folders = [];
    /// <summary>Half the gallery's width at scale 1 (outer edges of its arrows).</summary>
    public float galleryHalfWidth = 690f;
    /// <summary>Room the folder column (left) and the side panel (right) need from each edge.</summary>
    public float sideRoom = 285f;
    /// <summary>How far a folder's centre sits above its label's centre, in menu units.</summary>
    public float folderAboveLabel = 40f;

    private Vector2 laidOutFor = new(-1, -1);

    /// <summary>The gallery's scale for a canvas of this size in menu units.</summary>
    public static float GalleryScale(Vector2 canvas, float halfWidth = 690f, float sideRoom = 285f) =>
        Math.Clamp(MathF.Min((canvas.X * 0.5f - sideRoom) / halfWidth, canvas.Y / 1080f), 0.5f, 1f);

    protected override void LateUpdate()
    {
        var screen = World.UI.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        float unit = Canvas.ComputeScale(screen, new Vector2(1920, 1080), 0.5f);
        var canvas = screen / unit;
        if (screen != laidOutFor && gallery is not null)
        {
            float s = GalleryScale(canvas, galleryHalfWidth, sideRoom);
            gallery.Transform.LocalScale = new Vector3(s, s, 1f);
            laidOutFor = screen;
        }
        PlaceFolders(screen, unit, canvas);
    }

    /// <summary>
    /// Every frame while shown: the labels may be laid out anew, and the holders follow them. They
    /// hang on the camera that is live (the menu moves to a camera of its own for the play window).
    /// </summary>
    private void PlaceFolders(Vector2 screen, float unit, Vector2 canvas)
    {
        var live = World.Rendering.Brain.LiveCamera;
        foreach (var (label, holder) in folders)
        {
            if (!holder || !label.GameObject.ActiveInHierarchy) continue;
            if (live is not null && live.GameObject.Scene == GameObject.Scene && holder.Parent != live.Transform) holder.SetParent(live.Transform, worldPositionStays: false);
            if (holder.Parent?.GameObject.GetComponent<Camera>() is not { } cam) continue;
            var centre = Vector2.Transform(label.Rect.Center, label.LocalToScreen) - new Vector2(0, folderAboveLabel * unit);
            float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            float aspect = screen.X / screen.Y;
            float nx = 2f * centre.X / screen.X - 1f, ny = 1f - 2f * centre.Y / screen.Y;
            float depth = holder.LocalPosition.Z is > 0f and var z ? z : 1f;
            holder.LocalPosition = new Vector3(nx * tanHalf * aspect * depth, ny * tanHalf * depth, depth);
            // A folder's share of the window's height never changes with the camera; keep its size in menu units instead.
            float size = 1080f / canvas.Y;
            holder.LocalScale = new Vector3(size, size, size);
        }
    }
}
