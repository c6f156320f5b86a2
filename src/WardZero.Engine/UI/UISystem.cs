using WardZero.Engine.Core;

namespace WardZero.Engine.UI;

/// <summary>Canvases and the pointer event system; pointer events are routed at step 6.</summary>
public sealed class UISystem
{
    private readonly GameWorld world;

    internal UISystem(GameWorld world) => this.world = world;

    internal void ProcessPointerEvents() => _ = world;
}
