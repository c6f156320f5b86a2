/*
 * Follows a document from being collected, through its "new" mark and glow, to the stored text,
 * and checks the chapter rewards that hand out documents or coins. PaperCollectionManager is
 * reached by PaperEvents, while the tests inspect its state, the preferences and the number of
 * uploads. Random draws are scripted, so each reward has one expected result. Seeded preferences
 * must be in place before the scene loads, because the managers are created with it.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.Documents;

namespace WardZero.Game.Tests.Documents;

public class CollectionTests
{
    /// <summary>
    /// Counts upload requests instead of sending anything. No test hands it to the manager, so it
    /// has to be present in the scene to be found.
    /// </summary>
    private sealed class CountingUploader : Behaviour, ICloudUploader
    {
        public int uploads;
        public void UploadToCloud() => uploads++;
    }

    private static HeadlessHost Menu(Action<PreferencesSetup>? prefs = null)
    {
        var host = new HeadlessHost(w =>
        {
            w.Scenes.Register(2, "Menu_scena", _ =>
            {
                new GameObject("StatsManager").AddComponent<StatsManager>();
                new GameObject("Papers").AddComponent<PaperCollectionManager>();
                new GameObject("Cloud").AddComponent<CountingUploader>();
            });
        });
        // Runs after the world exists but before the scene is loaded, so the managers start from
        // the seeded values.
        prefs?.Invoke(new PreferencesSetup(host.World));
        host.World.Scenes.LoadSceneNow(2);
        host.Step(3);
        return host;
    }

    public sealed record PreferencesSetup(GameWorld World);

    [Fact]
    public void First_start_grants_document_30_as_new_and_stores_it()
    {
        using var host = Menu();
        var m = host.Do(() => PaperCollectionManager.Instance!);
        Assert.True(m.IsPaperCollected(30));
        Assert.True(m.IsPaperNew(30));
        Assert.True(m.hasNewPapers);
        var text = host.World.Preferences.GetString(PrefKeys.PapersStatesLocal, "");
        // Documents run from 0 to 30, which gives 31 entries: thirty false and a final true. The
        // comparison is exact, separators included.
        Assert.Equal("[" + string.Join(", ", Enumerable.Repeat("false", 30)) + ", true]", text);
        Assert.Equal(1, host.World.Preferences.GetInt(PrefKeys.NewPaper(30), 0));
        // The fallback is -1, so reading 0 proves that a flag was written for document 0 too, not
        // just that none was found.
        Assert.Equal(0, host.World.Preferences.GetInt(PrefKeys.NewPaper(0), -1));
        Assert.Equal(1, host.World.Objects.FindFirst<CountingUploader>()!.uploads);
    }

    [Fact]
    public void Collecting_twice_or_out_of_range_changes_nothing_and_seen_marking_clears_every_glow()
    {
        using var host = Menu();
        var m = host.Do(() => PaperCollectionManager.Instance!);
        var uploader = host.World.Objects.FindFirst<CountingUploader>()!;
        host.Do(() => PaperEvents.PaperCollected(4));
        host.Do(() => PaperEvents.PaperCollected(4));
        // 31 is the first number past the end, since 30 is the last document. Like -1 it must be
        // ignored without an upload or an exception.
        host.Do(() => PaperEvents.PaperCollected(31));
        host.Do(() => PaperEvents.PaperCollected(-1));
        Assert.Equal(2, uploader.uploads); // document 30 at start, then 4 once
        Assert.True(m.IsPaperCollected(4) && m.IsPaperNew(4));
        Assert.False(m.IsPaperCollected(31));
        // The argument limits the search to the first five documents, and 4 drops out because it
        // is collected. A limit of 99, far beyond the last document, must be harmless.
        Assert.Equal([0, 1, 2, 3], m.GetLockedPaperIndices(5));
        Assert.DoesNotContain(30, m.GetLockedPaperIndices(99));

        // A board object for document 4 glows while new; opening and leaving the board clears it.
        var glow = new WardZero.Engine.Rendering.Material("Glow") { Color = new WardZero.Engine.Rendering.Color(0.2f, 0.8f, 1f, 0f) };
        PaperVisual visual = null!;
        host.Do(() =>
        {
            var board = new GameObject("Paper4");
            var model = new GameObject("Model", board.Transform);
            visual = board.AddComponent<PaperVisual>();
            // The fields are filled in the same Do call that adds the component, before the host
            // steps again and the glow is examined.
            visual.paperIndex = 4;
            visual.paperModel = model;
            visual.newMaterial = glow;
        });
        host.Step(2);
        Assert.Equal(PaperVisual.NewGlowAlpha, glow.Color.A, 3);
        // Green keeps its 0.8, so showing the glow changes the material's alpha and leaves its
        // colour alone.
        Assert.Equal(0.8f, glow.Color.G, 3);
        Assert.True(visual.paperModel!.ActiveSelf);
        // The icon is assigned before the board opens so that the manager has something to hide.
        // Opening and closing are both called before the glow, flag and icon are checked.
        host.Do(() => { m.notificationIcon = new GameObject("NewPapersIcon"); m.OnPapersCollectionOpened(); m.OnPapersCollectionClosed(); });
        Assert.Equal(0f, glow.Color.A);
        Assert.False(m.hasNewPapers);
        Assert.False(m.notificationIcon!.ActiveSelf);
        // The mark is stored as 0 rather than removed, since a missing key would read as -1.
        Assert.Equal(0, host.World.Preferences.GetInt(PrefKeys.NewPaper(4), -1));

        // The state survives a restart of the store reading.
        var again = new bool[31];
        // Reads the preferences into a fresh array without going through the manager, so only what
        // was really stored can turn up.
        PaperStates.ReadCollected(host.World.Preferences, again);
        Assert.True(again[4] && again[30]);
    }

    [Fact]
    public void A_damaged_stored_text_keeps_what_still_reads()
    {
        using var host = Menu(p =>
        {
            // The closing bracket is missing, the middle entry is unreadable and the last is in
            // capitals. The bad entry reads as false but keeps its place, so TRUE still belongs to
            // document 2.
            p.World.Preferences.SetString(PrefKeys.PapersStatesLocal, "[true, ???, TRUE");
            p.World.Preferences.SetInt(PrefKeys.NewPaper(2), 7); // anything but 1 is not new
        });
        var m = host.Do(() => PaperCollectionManager.Instance!);
        Assert.True(m.IsPaperCollected(0));
        Assert.False(m.IsPaperCollected(1));
        Assert.True(m.IsPaperCollected(2));
        Assert.False(m.IsPaperNew(2));
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    [Fact]
    public void Chapter_rewards_follow_the_draws_and_coins_reach_the_profile()
    {
        // No uploader exists in this scene, so collecting and rewards also have to work without
        // one.
        using var host = new HeadlessHost(w => w.Scenes.Register(3, "Operacija", _ =>
        {
            new GameObject("StatsManager").AddComponent<StatsManager>();
            new GameObject("Papers").AddComponent<PaperCollectionManager>();
        }));
        host.World.Preferences.SetInt(PrefKeys.Difficulty, 3);
        host.World.Scenes.LoadSceneNow(3);
        host.Step(2);
        PaperSpawn spawn = null!;
        host.Do(() =>
        {
            var go = new GameObject("Spawner");
            spawn = go.AddComponent<PaperSpawn>();
            spawn.coinTemplate = new Template("Coins", r => r.AddComponent<PaperPickup>().coin = true);
            spawn.paperTemplates = [.. Enumerable.Range(0, 3).Select(i => new Template($"Paper{i}", r => r.AddComponent<PaperPickup>()))];
            // Each spot's X equals its index, so the position of a placed reward tells which spot
            // was drawn.
            for (int i = 0; i < 3; i++) spawn.paperPositions.Add(new GameObject($"Spot{i}") { Transform = { Position = new Vector3(i, 0, 0) } });
        });

        // chance draw above 0.25 (luck 1): nothing
        host.World.Random.Script(0.3);
        host.Do(spawn.TrySpawnReward);
        Assert.Null(spawn.PlacedReward);

        // coins: chance 0.1, u 0.65 (coins, inclusive), spot 2, roll 40 on Hard → 40.8 → 41
        host.World.Random.Script(0.1, 0.65, 2, 40);
        host.Do(spawn.TrySpawnReward);
        Assert.Equal(new Vector3(2, 0, 0), spawn.PlacedReward!.Transform.Position);
        Assert.Equal(41, spawn.coinAmount);
        // The test does not save afterwards, so CoinsFound must both add the 41 coins and write
        // the profile to the preferences.
        host.Do(spawn.CoinsFound);
        Assert.Equal(41, host.Do(() => StatsManager.Instance!.playerStats.coins));
        Assert.Contains("\"coins\":41", host.World.Preferences.GetString(PrefKeys.PlayerStats, ""), StringComparison.Ordinal);

        // a document: one not yet collected; once all three are collected the branch places nothing
        host.Do(() => { PaperEvents.PaperCollected(0); PaperEvents.PaperCollected(2); });
        // A u of 0.9 lies above the 0.65 that still gave coins, so a document is chosen. With 0
        // and 2 collected, only 1 is left to place.
        host.World.Random.Script(0.1, 0.9, 0, 0, 0);
        host.Do(spawn.TrySpawnReward);
        Assert.Equal(1, spawn.PlacedReward!.GetComponent<PaperPickup>()!.paperNumber);
        host.Do(() => spawn.PlacedReward!.GetComponent<PaperPickup>()!.Take());
        Assert.True(host.Do(() => PaperCollectionManager.Instance!.IsPaperCollected(1)));
        host.World.Random.Script(0.1, 0.9, 0.0);
        host.Do(spawn.TrySpawnReward);
        // The call before this one did place a reward, so PlacedReward must be null again and not
        // keep pointing at the one already taken.
        Assert.Null(spawn.PlacedReward);
    }
}
