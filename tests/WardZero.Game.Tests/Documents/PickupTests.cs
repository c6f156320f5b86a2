/*
 * Plays chapters headless to check a reward's whole way: PaperSpawn places a document or coins,
 * the player takes it by holding the use key, and the collection, coins, preferences, message and
 * sounds follow. Leave scripts the random draws so that a chosen reward lies at a chosen spot,
 * StandBefore then puts the player in front of it, and HoldUse presses the key, in that order.
 * Another test carries a document through one data folder into two menu starts, and the last
 * counts rewards over many spawns against the chance for the luck level.
 */
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.Physics;
using WardZero.Engine.Tweening;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Player;
using WardZero.Game.Progression;
using WardZero.Game.Scenes;
using WardZero.Game.Tests.Chapters;

namespace WardZero.Game.Tests.Documents;

public class PickupTests
{
    /// <summary>
    /// Shared by the pickup theory and the chance count, so a chapter added here runs in both.
    /// </summary>
    private static readonly PlayManager.TutorialType[] Walked =
        [PlayManager.TutorialType.Operacija, PlayManager.TutorialType.Takeshi, PlayManager.TutorialType.Lift];

    public static TheoryData<PlayManager.TutorialType> WalkedChapters => new(Walked);

    /// <summary>
    /// Makes the chapter's spawner leave a document (or coins) at one of its spots, the way its own
    /// draw would have: the chance passes, the kind is chosen, then the spot and the document.
    /// </summary>
    private static GameObject Leave(ChapterPlay play, bool coins, int spot, int document = 0) => play.Host.Do(() =>
    {
        var spawn = play.World.Objects.FindFirst<PaperSpawn>()!;
        // A reward from an earlier draw goes first, so that it cannot be mistaken for the one
        // placed now.
        if (spawn.PlacedReward is { } old) play.World.Objects.Destroy(old);
        // The values are handed out in the order the spawner draws: 0 passes the chance, then 0.2
        // picks coins or 0.9 a document. A draw added or moved in the spawner would shift the
        // rest, so this list must change with it.
        play.World.Random.Script(0, coins ? 0.2 : 0.9, spot, coins ? 12 : document, spot);
        spawn.TrySpawnReward();
        return spawn.PlacedReward!;
    });

    /// <summary>
    /// Puts the player 0.9 to 1.5 m from the reward on open floor, looking straight at it: of eight
    /// ways round it, the nearest where a player's body fits and the eye sees the reward first.
    /// </summary>
    private static void StandBefore(ChapterPlay play, GameObject reward)
    {
        var host = play.Host;
        host.Do(() =>
        {
            var w = play.World;
            var use = reward.GetComponentInChildren<InteractableBase>()!;
            var item = use.Transform.Position;
            var player = w.Objects.FindWithTag(ChapterServices.PlayerTag)!.Transform;
            var look = w.Objects.FindFirst<CameraController>()!;
            var cam = look.GetComponentInChildren<WardZero.Engine.Rendering.Camera>()!.Transform;
            // The eye's height is taken from the player as it stands now and reused for each
            // candidate place.
            float floor = player.Position.Y, eyeHeight = cam.Position.Y - floor;
            Vector3? stand = null;
            string why = "";
            // The player's own body is not in the way of where it will stand.
            var body = player.GameObject.GetComponent<CharacterController>()!;
            body.Enabled = false;
            for (int k = 0; k < 24 && stand is null; k++)
            {
                // The remainder picks one of eight directions 45 degrees apart, and the
                // whole-number division picks the ring: 0.9, 1.2 or 1.5 m. For k = 10 that is a
                // quarter turn, towards +X, at 1.2 m.
                float a = MathF.Tau * (k % 8) / 8f;
                var at = item + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (0.9f + 0.3f * (k / 8));
                var feet = new Vector3(at.X, floor, at.Z);
                var eye = feet + new Vector3(0, eyeHeight, 0);
                // The capsule reaches from 0.15 to 1.8 m above the floor (centres at 0.45 and 1.5,
                // radius 0.3), so the floor itself does not count as an obstacle.
                if (w.Physics.CheckCapsule(feet + new Vector3(0, 0.45f, 0), feet + new Vector3(0, 1.5f, 0), 0.3f, triggers: QueryTriggerInteraction.Ignore)) { why += $"{k} capsule; "; continue; }
                // The look cast of the player's interaction: a sphere of 0.12 m over 2.2 m.
                if (!w.Physics.SphereCast(eye, 0.12f, Vector3.Normalize(item - eye), out var hit, 2.2f, triggers: QueryTriggerInteraction.Ignore)) { why += $"{k} nohit; "; continue; }
                why += $"{k} hit {hit.Collider?.GameObject.Name}; ";
                // The first thing hit must belong to this very reward; furniture or another
                // interactable in front of it sends the search on to the next place.
                if (hit.Collider?.GetComponentInParent<InteractableBase>() == use) stand = feet;
            }
            // Switched on again before the assertion, so the player has its body back whether or
            // not a place was found.
            body.Enabled = true;
            Assert.True(stand is not null, $"no open floor round the reward at {item}: {why}");
            // A tween still running on the player could carry it away from the place it is given
            // next.
            player.KillTweens();
            player.Position = stand!.Value;
            var d = item - (stand.Value + new Vector3(0, eyeHeight, 0));
            // Yaw 0 looks along +Z and 90 along +X. Pitch is positive downwards: an item 1 m below
            // the eye and 1 m away gives 45. Current and desired angles are set alike, so that the
            // view does not swing back to an old direction.
            look.m_yaw = look.m_desiredYaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            look.m_pitch = look.m_desiredPitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
        });
        host.Step(3);
    }

    /// <summary>
    /// Holds the key for the given time, releases it and runs two more frames before the caller
    /// looks at the result. The tests rely on 0.5 s being too short for a pickup and 1.3 s being
    /// enough.
    /// </summary>
    private static void HoldUse(HeadlessHost host, double seconds)
    {
        host.Hold(Key.E);
        host.StepSeconds(seconds);
        host.Release(Key.E);
        host.Step(2);
    }

    [Theory]
    [MemberData(nameof(WalkedChapters))]
    public void A_document_and_coins_left_in_a_chapter_are_taken_by_holding_use(PlayManager.TutorialType chapter)
    {
        var sound = new RecordingAudioBackend();
        using var play = new ChapterPlay(chapter, difficulty: 2);
        // Set before the chapter starts, so that the sounds asked for from then on land in the
        // recorder's list.
        play.World.Audio.Backend = sound;
        play.Start();
        var papers = play.Host.Do(() => PaperCollectionManager.Instance!);
        var spawn = play.World.Objects.FindFirst<PaperSpawn>()!;
        var message = spawn.foundText!;

        var paper = Leave(play, coins: false, spot: 0, document: 6);
        var use = paper.GetComponentInChildren<InteractableBase>()!;
        Assert.True(use.paper);
        Assert.Equal(6, use.paperNumber);
        // Read before the pickup, because this component goes with the document. It may be null,
        // for a document that has no trolley.
        var trolley = paper.GetComponent<RewardStand>()!.trolley;
        StandBefore(play, paper);

        // A short press is not enough.
        HoldUse(play.Host, 0.5);
        Assert.False(papers.IsPaperCollected(6));
        // An engine object reads as true while it exists and as false once destroyed, even though
        // the variable still refers to it.
        Assert.True(use);

        HoldUse(play.Host, 1.3);
        Assert.True(papers.IsPaperCollected(6));
        Assert.True(papers.IsPaperNew(6));
        Assert.Equal(1, play.World.Preferences.GetInt(PrefKeys.NewPaper(6), 0));
        Assert.False(use); // the document is gone from the world
        if (trolley is not null) Assert.True(trolley); // its trolley stays
        Assert.Equal(PaperSpawn.NewDocumentMessage, message.Value);
        Assert.Contains(sound.Started, e => e.Clip == "pickup_paper");
        play.Host.StepSeconds(0.6);
        Assert.True(message.Alpha > 0.9f);

        // Coins on the next spot: Medium pays 15..25, times 1.02 at luck level 1 (a roll of 15 gives 15).
        int before = play.Host.Do(() => PlayerProgress.Of(play.World).Coins);
        var coins = Leave(play, coins: true, spot: 1);
        Assert.True(coins.GetComponentInChildren<InteractableBase>()!.coin);
        StandBefore(play, coins);
        HoldUse(play.Host, 1.3);
        int amount = spawn.coinAmount;
        Assert.Equal(PaperSpawn.CoinsFor(15, 1), amount);
        Assert.Equal(before + amount, play.Host.Do(() => PlayerProgress.Of(play.World).Coins));
        // The new balance must already be in the stored profile here, while the chapter is still
        // running.
        Assert.Contains($"\"coins\":{before + amount}", play.World.Preferences.GetString(PrefKeys.PlayerStats, ""));
        Assert.Equal($"<sprite=0>{amount} collected", message.Value);
        // The message's coin is drawn in the header's gold (an inline sprite takes the text's near-white).
        var mid = message.Sprites!.Get(0)!.Texture!.GetPixel(32, 32);
        // What reaches the screen is the texture's pixel times its tint, so both coins are
        // multiplied out before they are compared.
        var drawn = new System.Numerics.Vector3(mid.R * message.Color.R, mid.G * message.Color.G, mid.B * message.Color.B);
        var header = HeaderIcons.Of(HeaderIcons.Kind.Coin).Texture!.GetPixel(32, 32);
        var gold = new System.Numerics.Vector3(header.R * HeaderUI.Coin.R, header.G * HeaderUI.Coin.G, header.B * HeaderUI.Coin.B);
        Assert.True(System.Numerics.Vector3.Distance(drawn, gold) < 0.15f, $"the coin is drawn {drawn}, the header's {gold}");
        Assert.Contains(sound.Started, e => e.Clip == "pickup_coins");
    }

    [Fact]
    public void A_document_found_in_a_chapter_is_new_in_the_menu_until_read_and_that_survives_restarts()
    {
        // A fresh name for each run keeps saves from other runs out of this one.
        var dir = Path.Combine(Path.GetTempPath(), "wz-pickup-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each host is disposed before the next one opens the same folder, so what the later
            // ones know about document 11 has to come from disk.
            using (var play = new ChapterPlay(PlayManager.TutorialType.Operacija, dataDirectory: dir))
            {
                play.Start();
                var paper = Leave(play, coins: false, spot: 1, document: 11);
                StandBefore(play, paper);
                HoldUse(play.Host, 1.3);
                Assert.True(play.Host.Do(() => PaperCollectionManager.Instance!.IsPaperNew(11)));
            }

            using (var host = Menu(dir))
            {
                var docs = host.World.Objects.FindFirst<OpenDocuments>()!;
                Assert.True(docs.notificationMark!.ActiveSelf);
                Assert.True(docs.notificationMark.Transform.LocalScale.X > 1f); // it pulses on arrival
                host.StepSeconds(1.5);
                Assert.Equal(1f, docs.notificationMark.Transform.LocalScale.X, 3);
                GameStart.OpenDocumentsBoard(host);
                Assert.True(docs.allPapers[11].newMark!.ActiveSelf);
                host.ClickElement("Paper11/Read");
                host.Step(3);
                Assert.Equal(11, docs.selectedIndex);
                Assert.False(docs.allPapers[11].newMark!.ActiveSelf);
                host.ClickElement("BackToBoard");
                host.Step(2);
                host.ClickElement("DocumentsClose");
                host.Step(2);
                Assert.False(docs.notificationMark.ActiveSelf);
            }

            using (var host = Menu(dir))
            {
                // The second menu start must find the document still collected but no longer new:
                // reading it has been stored as well.
                var papers = host.Do(() => PaperCollectionManager.Instance!);
                Assert.True(papers.IsPaperCollected(11));
                Assert.False(papers.hasNewPapers);
                Assert.False(host.World.Objects.FindFirst<OpenDocuments>()!.notificationMark!.ActiveSelf);
            }
        }
        finally
        {
            // Deleting a folder that does not exist throws, which would hide the real failure if
            // the test stopped before the folder was made.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Writes no preferences of its own, unlike ViewerTests.Menu, so the menu starts from what the
    /// folder already holds.
    /// </summary>
    private static HeadlessHost Menu(string dir)
    {
        var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false), dataDirectory: dir);
        host.Do(() =>
        {
            // Added before the scene loads, so that it is there when the menu's objects start.
            new GameObject("StatsManager").AddComponent<StatsManager>();
            host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        });
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Luck 1 expects 30 rewards in 120 builds and accepts 14 to 46; luck 5 expects 96 and accepts
    /// 80 to 112. The margin of 16 is more than three standard deviations, so chance alone seldom
    /// fails it.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25)]
    [InlineData(5, 0.8)]
    public void Each_chapter_leaves_a_reward_as_often_as_the_luck_says(int luck, double chance)
    {
        // Over 120 builds of each chapter's spawner, with the chapter's own spots and templates.
        const int Builds = 120;
        foreach (var chapter in Walked)
        {
            using var play = new ChapterPlay(chapter, profile: s => s.luck = luck, difficulty: 3);
            var spawn = play.World.Objects.FindFirst<PaperSpawn>()!;
            int placed = 0, documents = 0, onSpot = 0;
            play.Host.Do(() =>
            {
                for (int i = 0; i < Builds; i++)
                {
                    spawn.TrySpawnReward();
                    // No reward is an ordinary outcome of the draw; such a build just adds nothing
                    // to the counts.
                    if (spawn.PlacedReward is not { } r) continue;
                    placed++;
                    if (r.GetComponentInChildren<InteractableBase>()!.paper) documents++;
                    var at = r.Transform.Position;
                    // Height is left out, so a reward lying above or below its marker still counts
                    // as on the spot.
                    if (spawn.paperPositions.Any(p => new Vector2(p.Transform.Position.X - at.X, p.Transform.Position.Z - at.Z).Length() < 0.01f)) onSpot++;
                    // Cleared away so that the next build starts without a reward in the world.
                    play.World.Objects.Destroy(r);
                }
            });
            // Binomial spread: 120 draws at p = 0.25 have a standard deviation of 4.7, at 0.8 of 4.4.
            Assert.InRange(placed, (int)(Builds * chance) - 16, (int)(Builds * chance) + 16);
            // About 35 in 100 rewards should be documents, the rest coins: with 96 placed, 33 are
            // expected and 17 to 49 accepted.
            Assert.InRange(documents, (int)(placed * 0.35) - 16, (int)(placed * 0.35) + 16);
            Assert.Equal(placed, onSpot);
            Assert.Equal(RewardPickups.FoundDocuments, spawn.paperTemplates.Length);
            Assert.Equal(PaperSpawn.CoinRange(3), (spawn.minCoins, spawn.maxCoins));
        }
    }
}
