namespace WardZero.Game.Core;

/// <summary>
/// Where the game's components run within each phase of a frame (lower first; unmarked components
/// run at 0, in the order they woke). One table, so the rig's chain reads top to bottom: the touch
/// controls write their state, the input collector turns it and the keyboard into records, the
/// scripted drivers and the filters change those records, the body moves, the camera follows, and
/// only then the look cast picks what is in view; the breathing sway comes after every other camera
/// update.
/// </summary>
public static class ExecutionOrders
{
    /// <summary><see cref="StatsManager"/>: the profile is loaded before anything reads it.</summary>
    public const int Profile = -1000;

    /// <summary><c>LoginManager</c>: the player is signed in (or known to be away) before the saves ask.</summary>
    public const int SignIn = -900;

    /// <summary><c>CloudSaveManager</c>: after the sign-in, before the menu reads the profile.</summary>
    public const int CloudSave = -850;

    /// <summary>The sound manager sets the mixer before any source plays.</summary>
    public const int Sound = -500;

    /// <summary>Joystick and look field: their pointer state is ready for the input collector.</summary>
    public const int TouchControls = -120;

    /// <summary><c>InputHandler</c>: keyboard, mouse and touch into the movement, look and use records.</summary>
    public const int Input = -100;

    /// <summary>Developer and test drivers that play the player: they write the records after the collector.</summary>
    public const int Drivers = -90;

    /// <summary>What changes the records before the body moves (stamina, a cabinet's hold).</summary>
    public const int InputFilters = -80;

    /// <summary><c>FirstPersonController</c>: the body moves.</summary>
    public const int Body = -60;

    /// <summary><c>CameraController</c>: the view turns and follows the moved body.</summary>
    public const int Look = -40;

    /// <summary><c>InteractionController</c>: the look cast from where the camera now is.</summary>
    public const int Interaction = -20;

    /// <summary><c>CameraBreathing</c>: the idle sway, after every other camera update.</summary>
    public const int CameraSway = 100;
}
