using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Scenes;
using WardZero.Engine.UI;
using WardZero.Game.UI;

namespace WardZero.Desktop.Demo;

/// <summary>
/// A plain scene that shows whether the host draws the world the right way round: unlit boxes at
/// +X (red), −X (blue) and +Y (green) in front of a camera looking along +Z, and in the top-right
/// corner a top-down capture of the same boxes (north, +Z, is yellow) shown as a UI image. The
/// window test reads the screenshot of it.
/// </summary>
internal static class HostCheck
{
    public const int Index = 101;
    public const string Name = "HostCheck";

    public static void Build(Scene scene)
    {
        var world = GameWorld.Current;
        var r = world.Rendering;
        r.PostEffect.VignetteIntensity = 0f;
        r.FogEnabled = false;
        var floorMat = new Material("check floor") { Color = new Color(0.3f, 0.3f, 0.3f), Unlit = true };
        Box("floor", new Vector3(0, -0.05f, 0), new Vector3(12, 0.1f, 12), floorMat);
        Box("east", new Vector3(2.2f, 1.5f, 0), Vector3.One, new Material("red") { Color = Color.Red, Unlit = true });
        Box("west", new Vector3(-2.2f, 1.5f, 0), Vector3.One, new Material("blue") { Color = Color.Blue, Unlit = true });
        Box("up", new Vector3(0, 2.8f, 0), Vector3.One, new Material("green") { Color = Color.Green, Unlit = true });
        Box("north", new Vector3(0, 0.5f, 3.5f), Vector3.One, new Material("yellow") { Color = new Color(1, 1, 0), Unlit = true });

        var eye = new GameObject("Main Camera");
        eye.Transform.Position = new Vector3(0, 1.5f, -6f);
        eye.Transform.LookAt(new Vector3(0, 1.5f, 0));
        var cam = eye.AddComponent<Camera>();
        cam.Background = new Color(0.05f, 0.05f, 0.05f);

        var mapGo = new GameObject("Map Camera");
        mapGo.Transform.Position = new Vector3(0, 10f, 0);
        mapGo.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var map = mapGo.AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 5f;
        map.Fog = false;
        map.Enabled = false;
        map.Background = Color.Black;

        var canvas = UiKit.Canvas(world, "Check HUD");
        var rect = UiKit.Rect(canvas.Transform, "Map", UiKit.TopRight, new Vector2(-20, -20), new Vector2(300, 300));
        var image = UiKit.Image(rect, Color.White);
        image.Enabled = false;
        r.RequestCapture(map, 128, 128, tex =>
        {
            image.Sprite = new Sprite(tex, "map");
            image.Enabled = true;
        });
        // A sign on a world-space canvas above the far box, readable from the camera.
        var sign = UiKit.Canvas(world, "Sign");
        sign.RenderMode = CanvasRenderMode.WorldSpace;
        sign.Transform.Position = new Vector3(0, 5.2f, 3.5f);
        sign.RectTransform.SizeDelta = new Vector2(300, 80);
        var back = UiKit.Fill(sign.Transform, "Back");
        UiKit.Image(back, new Color(0.9f, 0.9f, 0.9f));
        UiKit.Label(sign.Transform, "Text", "<b>NORTH →</b>", UiKit.Center, Vector2.Zero, new Vector2(300, 80), 48f, new Color(0.1f, 0.1f, 0.1f));
        _ = scene;
    }

    private static void Box(string name, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = Shapes.Box(size, name);
        mr.Material = material;
    }
}
