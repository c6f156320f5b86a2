using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.UI;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// The words of a chapter's start screen: a touch build asks for a tap anywhere, the desktop for
/// a click or a key (and <see cref="StartOnKey"/> makes the key true).
/// </summary>
public static class StartPrompt
{
    public const string Touch = "TAP ANYWHERE";
    public const string Desktop = "CLICK OR PRESS ANY KEY";

    public static string For(GameWorld world) => InputHandler.TouchBuild(world) ? Touch : Desktop;
}

/// <summary>
/// On the start screen's full-screen button: any key (or the pad's South) presses it, as a click
/// would, once it can be pressed. Escape (the pause key) and the fullscreen keys are left to what they do.
/// </summary>
public sealed class StartOnKey : Behaviour
{
    protected override void Update()
    {
        var input = World.Input;
        bool pad = input.GetGamepadButtonDown(GamepadButton.South);
        if (!pad)
        {
            if (!input.AnyKeyDown || input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1) || input.GetMouseButtonDown(2)) return;
            if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.F11) || input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)) return;
        }
        if (GetComponent<WardZero.Engine.UI.Button>() is { } b && b.IsInteractable()) b.Press();
    }
}
