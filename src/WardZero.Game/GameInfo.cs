namespace WardZero.Game;

/// <summary>The game's fixed facts.</summary>
public static class GameInfo
{
    public const string Title = "Ward Zero";
}
