using WardZero.Engine.Core;

namespace WardZero.Engine.Physics;

/// <summary>Base of box, sphere and capsule colliders.</summary>
public abstract class Collider : Component
{
}
