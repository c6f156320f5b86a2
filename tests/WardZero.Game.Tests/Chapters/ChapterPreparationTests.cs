/*
 * Checks that sounds prepared behind the menu are the same as sounds made when first asked for.
 * MenuWith opens the menu scene in a headless host whose HostSettings either claim a window or do
 * not, and that flag decides whether any work starts ahead. The two windowed tests wait for the
 * background task, then compare names and data with sounds from a source that had no preparation.
 * The third test runs without a window and expects nothing to have been started.
 */
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Chapters.Runner;
using WardZero.Game.Core;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Chapters;

/// <summary>The menu makes the chapters' songs behind it when a window shows it, and only then.</summary>
public sealed class ChapterPreparationTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Only the settings service claims a
    /// window; the host stays headless, so the windowed path can be tested without a display.
    /// </summary>
    private static HeadlessHost MenuWith(bool window)
    {
        var host = new HeadlessHost(w =>
        {
            GameScenes.Register(w, prewarm: false);
            w.Services.Set(new HostSettings { HostName = window ? "raylib" : "headless", HasWindow = window });
        });
        host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        // The menu starts its preparation while its scene runs, so the frames come before any test
        // looks for the task.
        host.Step(3);
        return host;
    }

    [Fact]
    public async Task Behind_a_window_the_menu_makes_the_operacija_songs_and_they_match_songs_made_on_demand()
    {
        using var host = MenuWith(window: true);
        var sounds = host.Do(() => OperacijaSounds.For(host.World));
        // The menu has started it; asking again hands back the same work.
        var started = sounds.Preparation;
        Assert.NotNull(started);
        Assert.Same(started, sounds.PrepareSongs());
        // The time limit turns work that never finishes into a failed test instead of a hung run.
        await started.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(sounds.SongsReady);

        var onDemand = new OperacijaSounds();
        // Both sides are joined in the same order, so Zip pairs each prepared sound with its
        // counterpart by position; the name check below shows up a shifted pair.
        var pairs = sounds.Melodies.Concat(sounds.ScarierMelodies).Concat(sounds.Laughs)
            .Zip(onDemand.Melodies.Concat(onDemand.ScarierMelodies).Concat(onDemand.Laughs));
        foreach (var (prepared, made) in pairs)
        {
            Assert.Equal(made.Name, prepared.Name);
            Assert.True(made.Data.SequenceEqual(prepared.Data), $"{prepared.Name} differs from the one made on demand");
        }
    }

    [Fact]
    public async Task Behind_a_window_the_chase_sounds_made_ahead_are_the_ones_the_runner_takes_and_match_those_made_on_demand()
    {
        using var host = MenuWith(window: true);
        var w = host.World;
        // What the Runner's loading screen starts, and waits for, before it builds the chapter.
        var ahead = host.Do(() => ChapterPreparation.MakeAheadFor(w, RunnerChapter.Definition.SceneIndex));
        // A second request must join the task already running, not start the same work again.
        Assert.Same(ahead, host.Do(() => ChapterPreparation.MakeAheadFor(w, RunnerChapter.Definition.SceneIndex)));
        await ahead.WaitAsync(TimeSpan.FromSeconds(60));
        var runner = host.Do(() => RunnerSounds.Of(w));
        Assert.Same(runner, host.Do(() => RunnerSounds.Of(w)));
        // The runner shares the footsteps of RigSounds: the same object, not an equal copy.
        Assert.Same(host.Do(() => RigSounds.Of(w)).Footsteps, runner.Footsteps);

        // A second menu without a window has made nothing ahead, so its runner sounds are the
        // on-demand ones to compare with.
        using var headless = MenuWith(window: false);
        var onDemand = headless.Do(() => RunnerSounds.Of(headless.World));
        foreach (var (prepared, made) in new[] { (runner.Music, onDemand.Music), (runner.Footsteps[0], onDemand.Footsteps[0]) })
        {
            Assert.Equal(made.Name, prepared.Name);
            Assert.True(made.Data.SequenceEqual(prepared.Data), $"{prepared.Name} differs from the one made on demand");
        }
    }

    [Fact]
    public void Headless_the_menu_makes_nothing_for_chapters_it_may_never_open()
    {
        using var host = MenuWith(window: false);
        // A whole second gives work that starts late the chance to show itself.
        host.StepSeconds(1);
        var sounds = host.Do(() => OperacijaSounds.For(host.World));
        Assert.Null(sounds.Preparation);
        Assert.False(sounds.SongsReady);
        // Without a window the task comes back already completed, so a caller that waits for it
        // goes straight on.
        Assert.True(host.Do(() => ChapterPreparation.MakeAheadFor(host.World, RunnerChapter.Definition.SceneIndex)).IsCompleted);
    }
}
