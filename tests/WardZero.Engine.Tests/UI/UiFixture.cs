using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.UI;

namespace WardZero.Engine.Tests.UI;

/// <summary>A headless world with one screen canvas, and helpers to build elements on it.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost();
        Host.Input.SetScreenSize(width, height);
        Canvas = Host.Do(() => new GameObject("Canvas").AddComponent<Canvas>());
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public GameWorld World => Host.World;

    public T Add<T>(string name, Transform? parent, Vector2 position, Vector2 size, Vector2? anchor = null) where T : Component, new() =>
        Host.Do(() =>
        {
            var go = new GameObject(name, parent ?? Canvas.Transform);
            var rt = go.AddComponent<RectTransform>();
            rt.SetAnchors(anchor ?? new Vector2(0.5f, 0.5f), anchor ?? new Vector2(0.5f, 0.5f));
            rt.AnchoredPosition = position;
            rt.SizeDelta = size;
            return go.GetComponent<T>() ?? go.AddComponent<T>();
        });

    /// <summary>A button with an image, centred at a canvas position.</summary>
    public Button AddButton(string name, Vector2 position, Vector2 size, Transform? parent = null, Action? onClick = null)
    {
        var image = Add<Image>(name, parent, position, size);
        return Host.Do(() =>
        {
            var b = image.GameObject.AddComponent<Button>();
            if (onClick is not null) b.OnClick.AddListener(onClick);
            return b;
        });
    }

    /// <summary>Screen pixel of a canvas point (1920 × 1080 canvas, centre origin, +Y up) at scale 1.</summary>
    public static Vector2 Screen(float x, float y) => new(960 + x, 540 - y);

    public void Dispose() => Host.Dispose();
}
