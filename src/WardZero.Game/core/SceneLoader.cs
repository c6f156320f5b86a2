using WardZero.Engine.Core;

namespace WardZero.Game.Core;

/// <summary>
/// Every scene change goes through the loading scene: <see cref="LoadScene"/> remembers the target
/// and switches to "Loading_scena", which frees memory, shows the chapter's instructions and builds
/// the target in the background.
/// </summary>
public static class SceneLoader
{
    public const string LoadingSceneName = "Loading_scena";
    public const int MenuSceneIndex = 2;
    public const int FirstChapterSceneIndex = 3;

    private sealed class State
    {
        public int TargetSceneIndex = MenuSceneIndex;
    }

    private static State For(GameWorld world) => world.Services.GetOrAdd(() => new State());

    /// <summary>Build index the loading scene opens next.</summary>
    public static int TargetSceneIndex => For(GameWorld.Current).TargetSceneIndex;

    public static int GetTarget(GameWorld world) => For(world).TargetSceneIndex;

    public static void LoadScene(int sceneIndex) => LoadScene(GameWorld.Current, sceneIndex);

    public static void LoadScene(GameWorld world, int sceneIndex)
    {
        For(world).TargetSceneIndex = sceneIndex;
        world.Scenes.LoadScene(LoadingSceneName);
    }
}
