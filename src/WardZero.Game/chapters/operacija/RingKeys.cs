using WardZero.Engine.Core;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// A keyhole ring turned by keys or the pad: with the ring focused, left and right turn it a
/// notch, up and down move to the other ring of the keyhole. It takes the focus only while it
/// may be turned.
/// </summary>
public sealed class RingKeys : Behaviour, IMoveHandler
{
    /// <summary>One step in degrees: under the width of a ring's window, so a step never jumps past it.</summary>
    public const float StepDegrees = 5f;

    public Rotacija? ring;

    /// <summary>The ring's outer radius in metres: the focus is drawn as a circle just round it.</summary>
    public float radius;

    protected override void Awake()
    {
        var target = GameObject.GetComponent<WorldFocusTarget>() ?? GameObject.AddComponent<WorldFocusTarget>();
        target.When = () => ring is { ukljuciIgruBool: true };
        target.Radius = radius;
    }

    public bool OnMove(MoveDirection direction)
    {
        if (ring is not { ukljuciIgruBool: true } r) return false;
        switch (direction)
        {
            case MoveDirection.Left: r.Drag(-StepDegrees / r.rotSpeed, 0f); break;
            case MoveDirection.Right: r.Drag(StepDegrees / r.rotSpeed, 0f); break;
            default:
                if (Other(r) is { ukljuciIgruBool: true } other) World.UI.Navigation.Focus(other.GameObject);
                break;
        }
        return true;
    }

    private static Rotacija? Other(Rotacija r)
    {
        var door = r.InteractableBaseRef;
        if (door is null) return null;
        return door.RotateWithDragVeciRef == r ? door.RotateWithDragManjiRef : door.RotateWithDragVeciRef;
    }
}
