namespace WardZero.Engine.Rendering;

/// <summary>
/// A request to draw a camera once into an image (the maze map). The host renders it and calls
/// <see cref="Fulfil"/>; the world hands the texture to the caller at its next frame, so the
/// callback runs inside the game's own frame like every other game code.
/// </summary>
public sealed class CaptureRequest
{
    internal CaptureRequest(Camera camera, int width, int height, Action<Texture> done)
    {
        Camera = camera;
        Width = width;
        Height = height;
        Done = done;
    }

    public Camera Camera { get; }
    public int Width { get; }
    public int Height { get; }
    internal Action<Texture> Done { get; }
    internal Texture? Result { get; private set; }

    public bool IsFulfilled => Result is not null;

    /// <summary>The host's picture of the camera, RGBA8, row 0 at the top.</summary>
    public void Fulfil(Texture image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (Result is not null) throw new InvalidOperationException("This capture was already fulfilled.");
        Result = image;
    }
}
