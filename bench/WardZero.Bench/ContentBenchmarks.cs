using BenchmarkDotNet.Attributes;
using WardZero.Engine.Hosting;
using WardZero.Game.Content;
using WardZero.Game.Scenes;

namespace WardZero.Bench;

/// <summary>How long the content of a scene takes to make: first in a world (textures painted) and again (all cached).</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private HeadlessHost? host;

    [IterationSetup(Targets = [nameof(MenuSceneFirstBuild)])]
    public void FreshWorld()
    {
        host?.Dispose();
        host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
    }

    /// <summary>As the executable starts: textures begin painting at registration while the window opens (about 300 ms here).</summary>
    [IterationSetup(Targets = [nameof(MenuSceneAfterWindowOpens)])]
    public void FreshWorldPrewarmed()
    {
        host?.Dispose();
        host = new HeadlessHost(GameScenes.Register);
        Thread.Sleep(300);
    }

    [Benchmark]
    public void MenuSceneAfterWindowOpens() => host!.Do(() => host.World.Scenes.LoadSceneNow(2));

    [GlobalSetup(Targets = [nameof(MenuSceneRebuild)])]
    public void WarmWorld()
    {
        host = new HeadlessHost(GameScenes.Register);
        host.Do(() => host.World.Scenes.LoadSceneNow(2));
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>Scene 2 in a new world: every texture, mesh and merge is made.</summary>
    [Benchmark]
    public void MenuSceneFirstBuild() => host!.Do(() => host.World.Scenes.LoadSceneNow(2));

    /// <summary>Scene 2 again in the same world: textures and prop meshes come from the library.</summary>
    [Benchmark]
    public void MenuSceneRebuild() => host!.Do(() => host.World.Scenes.LoadSceneNow(2));

    [Benchmark]
    public object WardWallTexture512() => Textures.Generate(TextureKind.WallPlaster, 1, 512);

    [Benchmark]
    public object FloorTexture256() => Textures.Generate(TextureKind.FloorTiles, 1, 256);
}
