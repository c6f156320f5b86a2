using WardZero.Engine.Core;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// What the corridor, its exit doors and its end segment need from the chapter controller
/// (<c>WalkingDetection</c>, on the object tagged "Game_Manager"). The corridor pieces find it
/// with <see cref="OperacijaLinks.Controller"/>; every call is skipped when the scene has none, so
/// the corridor also runs alone (previews, tests).
/// </summary>
public interface IWalkingDetection
{
    /// <summary>Applies the chapter-length table for a "difficulty" value already normalised to 1..3.</summary>
    void ApplyDifficulty(int difficulty);

    /// <summary>Seconds left (<c>gameDuration</c>).</summary>
    float SecondsLeft { get; }

    /// <summary>The chapter length (<c>maxDuration</c>).</summary>
    float ChapterLength { get; }

    /// <summary>Keys collected, 0..2 (<c>brojDelova</c>).</summary>
    int KeysCollected { get; }

    /// <summary>A keyhole is shown: movement is not punished (<c>unlocking</c>).</summary>
    bool KeyholeOpen { get; set; }

    /// <summary>The close-up camera of the door being unlocked (<c>closeCameraRef</c>).</summary>
    GameObject? KeyholeCamera { get; set; }

    void UgasiControle();
    void UpaliControle();
    void UIdisable();
    void UIenable();
    void TurnOffDoorHelp();
    void DevojcicaKraj();
    void Win();
}

/// <summary>Finds the Operacija scene's shared pieces.</summary>
public static class OperacijaLinks
{
    public const string GameManagerTag = "Game_Manager";
    public const string PlayerTag = "Player";

    public static IWalkingDetection? Controller(GameWorld world)
    {
        foreach (var go in world.Objects.FindAllWithTag(GameManagerTag))
        {
            if (go.GetComponent<IWalkingDetection>() is { } c) return c;
        }
        return world.Objects.FindFirst<IWalkingDetection>();
    }
}
