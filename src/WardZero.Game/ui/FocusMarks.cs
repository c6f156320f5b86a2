using WardZero.Engine.Core;
using WardZero.Engine.UI;

namespace WardZero.Game.UI;

/// <summary>
/// Marks for the keyboard and pad focus on the game's screens: where a screen or dialog starts,
/// and which button Escape (or the pad's East) presses while it can be clicked.
/// </summary>
public static class FocusMarks
{
    /// <summary>The screen or dialog this control is on starts with the focus here.</summary>
    public static T StartsFocus<T>(this T control, int priority = 0) where T : Component
    {
        var mark = control.GameObject.GetComponent<FocusStart>() ?? control.GameObject.AddComponent<FocusStart>();
        mark.Priority = priority;
        return control;
    }

    /// <summary>A 3D part clicked through its collider that the focus can land on; Enter clicks it.</summary>
    public static T ClickableByKeys<T>(this T part) where T : Component
    {
        var target = part.GameObject.GetComponent<WorldFocusTarget>() ?? part.GameObject.AddComponent<WorldFocusTarget>();
        target.ClickOnSubmit = true;
        return part;
    }

    /// <summary>While this dialog is shown, the focus stays inside it.</summary>
    public static T HoldsFocus<T>(this T root) where T : Component
    {
        if (root.GameObject.GetComponent<FocusTrap>() is null) root.GameObject.AddComponent<FocusTrap>();
        return root;
    }

    /// <summary>Escape and the pad's East press this button while it is shown and not covered.</summary>
    public static Button GoesBack(this Button button)
    {
        if (button.GameObject.GetComponent<BackButton>() is null) button.GameObject.AddComponent<BackButton>();
        return button;
    }
}
