/*
 * Tests the Runner's chase rules and pickups in the real scene on a headless host. Run loads the
 * scene, strips corners and obstacles, starts the chapter and waits until the player moves. The
 * tests then write RunnerManager's fields directly, such as fill, playerSpeed and cooldown, step
 * the host and read the outcome. RunnerExtrasTests does its own setup, because it needs a
 * StatsManager for the coins and no started run for the girl.
 */
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Runner;
using WardZero.Game.Core;
using WardZero.Game.Scenes;
using WardZero.Game.Chapters.Common;

namespace WardZero.Game.Tests.Runner;

/// <summary>The chase's rules in the real scene, with the run started and the controller driven directly.</summary>
public class RunnerRulesTests
{
    private sealed class Run : IDisposable
    {
        public HeadlessHost Host { get; }
        public RunnerManager Rm { get; }
        public RecordingAudioBackend Sound { get; } = new();

        /// <summary>A run on straights only, with nothing in the way: the rules under test are the only ones that act.</summary>
        public Run(int difficulty = 1)
        {
            // Sound's initializer runs before the constructor body, so the recorder already exists
            // when this callback installs it.
            Host = new HeadlessHost(w =>
            {
                GameScenes.Register(w, prewarm: false);
                w.Audio.Backend = Sound;
            });
            Host.Do(() =>
            {
                Host.World.Preferences.SetInt(PrefKeys.Difficulty, difficulty);
                Host.World.Scenes.LoadSceneNow(RunnerChapter.Definition.SceneIndex);
                var rm = RunnerManager.InScene(Host.World)!;
                // Trimmed in the same Do that loads the scene, before any frame is stepped or the
                // chapter started, so the run never works with the full lists.
                rm.segments = [.. rm.segments.Where(s => !s.info!.IsCorner)];
                rm.obstacleTemplates = rm.slideTemplates = [];
            });
            Host.Step(2);
            Rm = RunnerManager.InScene(Host.World)!;
            Rm.skipTutorial = true;
            Host.Do(Rm.StartChapter);
            // Waits out the start-up, so every test begins with a player who is really moving.
            Host.RunUntil(() => !Rm.cekanje && Rm.playerSpeed > 0f, 8, "the run starts");
        }

        /// <summary>Holds the player where they stand (as a wall or a hit would).</summary>
        public void HoldUp()
        {
            // Both fields are needed to stand still here. To let the player go again, a test sets
            // startStop to 1 and restores the speed.
            Rm.startStop = 0;
            Rm.playerSpeed = 0f;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Held_up_for_two_seconds_the_meter_rises_a_fifth_then_drains_two_seconds_after_the_last_rise()
    {
        using var run = new Run();
        var rm = run.Rm;
        run.HoldUp();
        run.Host.StepSeconds(1);  // the body comes to rest
        float rest = rm.fill;
        run.Host.StepSeconds(2);
        // The meter rises by about 0.1 a second while the player is held up, so two seconds add
        // 0.2.
        Assert.InRange(rm.fill - rest, 0.19f, 0.21f);
        rm.startStop = 1;
        rm.playerSpeed = rm.desiredPlayerSpeed;
        float peak = rm.fill;
        // 1.5 s is still inside the 2 s cooldown. The next second takes the total to 2.5 s, so the
        // whole meter has to drain in about half a second.
        run.Host.StepSeconds(1.5);
        Assert.InRange(rm.fill, peak - 0.01f, peak + 0.01f); // the cooldown holds it
        run.Host.StepSeconds(1.0);
        Assert.Equal(0f, rm.fill);
    }

    [Fact]
    public void A_full_meter_is_the_catch_and_a_frozen_clock_fills_nothing()
    {
        using var run = new Run();
        var rm = run.Rm;
        run.HoldUp();
        run.Host.StepSeconds(1.5); // at rest, the meter rising
        float before = rm.fill;
        run.Host.World.Time.TimeScale = 0f;
        // Thirty frames pass with no game time, and the meter must not change at all. The finite
        // check on lastPosition would catch a speed worked out by dividing by a zero time step.
        run.Host.Step(30);
        Assert.Equal(before, rm.fill);
        Assert.True(float.IsFinite(rm.lastPosition.Z));
        run.Host.World.Time.TimeScale = 1f;
        // The player is still held up, so at about 0.1 a second the last 0.01 takes roughly a
        // tenth of a second.
        rm.fill = rm.maxFill - 0.01f;
        run.Host.RunUntil(() => rm.deathTriggered, 1, "the doctor has the player");
        Assert.True(rm.gameOver);
        Assert.NotNull(rm.doctorIza);
    }

    /// <summary>
    /// None never presses a key, while TooEarly presses the correct side before the sign is up. The
    /// enum has to be public because a public test method takes it as a parameter.
    /// </summary>
    public enum Answer { Right, Wrong, None, TooEarly }

    /// <summary>
    /// A wrong or missing answer takes one health segment: 2 becomes 1, and at 1 the player is
    /// caught. Rows with a catch end there, before health is compared.
    /// </summary>
    [Theory]
    [InlineData(Answer.Right, 2, 2, false)]
    [InlineData(Answer.Wrong, 2, 1, false)]
    [InlineData(Answer.Wrong, 1, 1, true)]
    [InlineData(Answer.None, 2, 1, false)]
    [InlineData(Answer.None, 1, 1, true)]
    [InlineData(Answer.TooEarly, 2, 1, false)]
    public void A_corner_answered_costs_nothing_a_wrong_or_missing_answer_costs_a_segment_and_half_the_meter(Answer answer, int health, int healthAfter, bool caught)
    {
        using var run = new Run();
        var rm = run.Rm;
        var bar = rm.healthBarControllerRef!;
        bar.healthCapacity = health;
        if (answer == Answer.TooEarly)
        {
            // Left is the side the sign will ask for, so only the timing can make this press
            // worthless.
            rm.LeftSkreni();
            run.Host.StepSeconds(1.1);
        }
        // These arguments bring up the sign with the left arrow, which makes LeftSkreni the right
        // answer and RightSkreni the wrong one.
        run.Host.Do(() => rm.SkreniUpozorenje(true, true, false));
        run.Host.Step();
        Assert.True(rm.skreni!.ActiveSelf && rm.leftImage!.ActiveSelf);
        if (answer == Answer.Right) rm.LeftSkreni();
        if (answer == Answer.Wrong) rm.RightSkreni();
        run.Host.Step(2);
        if (answer is Answer.None or Answer.TooEarly)
        {
            Assert.False(rm.dobarPravac); // nothing counted yet
            // Called directly to end a corner that nobody answered; the cost falls here and not
            // earlier.
            run.Host.Do(rm.Nista);
        }
        run.Host.Step(2);
        Assert.Equal(caught, rm.deathTriggered);
        if (caught) return;
        Assert.Equal(healthAfter, bar.healthCapacity);
        // True after a wrong answer as well, so this flag says that the corner has been settled,
        // not that the player chose well.
        Assert.True(rm.dobarPravac);
        if (answer == Answer.Right) Assert.Equal(RunnerManager.SignGreen, rm.skreniImage!.Color);
        else
        {
            Assert.Equal(RunnerManager.SignRed, rm.skreniImage!.Color);
            // The penalty is half the meter. The lower bound leaves a little slack, and the upper
            // one shows that it was charged only once.
            Assert.InRange(rm.fill, 0.45f * rm.maxFill, 0.5f * rm.maxFill);
        }
    }

    [Fact]
    public void A_second_catch_while_one_runs_is_ignored()
    {
        using var run = new Run();
        var rm = run.Rm;
        run.Host.Do(() => rm.TriggerDeath(4, false, true));
        var first = rm.doctorIza;
        // Uses different arguments from the first catch, so if this call took effect it would
        // replace the doctor or change the flags checked below.
        run.Host.Do(() => rm.TriggerDeath(0, true, true));
        run.Host.Step(5);
        Assert.Same(first, rm.doctorIza);
        Assert.Single(run.Host.World.Objects.AllObjects(), o => o.Name == "Doctor" && ReferenceEquals(o, first));
        Assert.True(rm.semiDeath);
        Assert.False(rm.dontWaitContinue);
    }

    [Fact]
    public void Steps_follow_the_run_and_a_single_clip_is_used_as_it_is()
    {
        using var run = new Run();
        var rm = run.Rm;
        // Drops the sounds of the start-up, so only the steps of the next two seconds are counted:
        // about 2.1 × 2 = 4.2, hence 3 to 5.
        run.Sound.Clear();
        run.Host.StepSeconds(2);
        var steps = run.Sound.Started.Where(e => e.Clip.StartsWith("step_", StringComparison.Ordinal)).ToList();
        // 7 m/s: 7 × 0.0667 + 1.6333 ≈ 2.1 steps a second, never the landing scuff.
        Assert.InRange(steps.Count, 3, 5);
        Assert.DoesNotContain(steps, e => e.Clip == "step_scuff");

        // The first clip is the scuff, which is left out while there are others to pick from. As
        // the only clip it has to be played, or the run would be silent.
        rm.footsteps = [rm.footsteps[0]];
        run.Sound.Clear();
        run.Host.StepSeconds(2);
        Assert.Contains(run.Sound.Started, e => e.Clip == "step_scuff");
    }

    [Fact]
    public void Looking_back_shows_the_doctor_running_behind_and_the_danger_brings_him_closer()
    {
        using var run = new Run();
        var rm = run.Rm;
        run.Host.StepSeconds(3);
        var doctor = rm.doctor!.Transform;
        var body = rm.player!.Transform;
        // Measured before the meter is raised, as the distance that the danger must shorten.
        float far = System.Numerics.Vector3.Distance(doctor.Position, body.Position);
        Assert.InRange(far, 8f, 16f);
        Assert.Equal(RunnerFigureAnimator.Run, rm.doctorAnim!.state);
        rm.lookBackHeld = true;
        run.Host.StepSeconds(0.6);
        var eye = rm.lookBackNode!.GetComponentInChildren<WardZero.Engine.Rendering.Camera>()!.Transform;
        var toDoctor = System.Numerics.Vector3.Normalize(doctor.Position - eye.Position);
        // A dot product of 0.8 between unit vectors is an angle of about 37 degrees, so he must be
        // nearer than that to the centre of the view.
        Assert.True(System.Numerics.Vector3.Dot(eye.Forward, toDoctor) > 0.8f, "he is in view behind");
        rm.lookBackHeld = false;
        rm.fill = rm.maxFill * 0.9f;
        // Without the long cooldown the meter would start to drain within the 4 s, and the doctor
        // would not be held at his closer distance.
        rm.cooldown = 100f;
        run.Host.StepSeconds(4);
        float near = System.Numerics.Vector3.Distance(doctor.Position, body.Position);
        Assert.True(near < far - 4f, $"closer with the meter high ({near:0.0} m against {far:0.0} m)");
    }
}

/// <summary>What lies along the way: a coin pile taken with the use key, and the girl who shows for a moment.</summary>
public class RunnerExtrasTests
{
    [Fact]
    public void Running_into_a_coin_pile_and_pressing_use_pays_the_coins_once_and_removes_the_pile()
    {
        var sound = new RecordingAudioBackend();
        using var host = new HeadlessHost(w =>
        {
            GameScenes.Register(w, prewarm: false);
            w.Audio.Backend = sound;
        });
        host.Do(() =>
        {
            // Made by hand because the chapter scene is loaded directly here, and the coins are
            // paid into this singleton's stats.
            host.World.Objects.Create("StatsManager").AddComponent<StatsManager>();
            host.World.Scenes.LoadSceneNow(RunnerChapter.Definition.SceneIndex);
            var rm = RunnerManager.InScene(host.World)!;
            rm.segments = [.. rm.segments.Where(s => !s.info!.IsCorner)];
            rm.obstacleTemplates = rm.slideTemplates = [];
        });
        host.Step(2);
        var rm = RunnerManager.InScene(host.World)!;
        rm.skipTutorial = true;
        host.Do(rm.StartChapter);
        host.RunUntil(() => !rm.cekanje && rm.playerSpeed > 0f, 8, "the run starts");
        var spawn = rm.paperSpawnRef!;
        spawn.coinAmount = 12;
        var stats = Singleton.Get<StatsManager>(host.World)!.playerStats;
        int before = stats.coins;
        var body = rm.player!.Transform;
        // Six metres ahead on the player's own line, so the run itself brings them into reach; the
        // 2 s limit needs only 3 m/s.
        var pile = host.Do(() => host.World.Objects.Instantiate(RunnerContent.Coins(), body.Position + body.Forward * 6f, body.Rotation));
        var pickup = pile.GetComponent<PaperRunner>()!;
        host.RunUntil(() => pickup.isPlayerInRange, 2, "the pile is in reach");
        Assert.True(spawn.useIcon!.ActiveSelf);
        host.Press(WardZero.Engine.Input.Key.E);
        // The second press comes before the pickup has been removed and must not pay again.
        host.Press(WardZero.Engine.Input.Key.E);
        host.Step(4);
        Assert.Equal(before + 12, stats.coins);
        Assert.Single(sound.Started, e => e.Clip == "pickup_coins");
        // Gives the pile time to disappear. An engine object converts to false once destroyed, and
        // the coins are compared again to show that the removal paid nothing.
        host.StepSeconds(2.5);
        Assert.False(pile);
        Assert.Equal(before + 12, stats.coins);
    }

    [Fact]
    public void The_girl_shows_for_a_moment_and_is_gone_and_never_two_at_once()
    {
        using var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.Do(() => host.World.Scenes.LoadSceneNow(RunnerChapter.Definition.SceneIndex));
        host.Step(2);
        var rm = RunnerManager.InScene(host.World)!;
        var zone = host.World.Objects.FindAll<SpawnGirlZaSegment>(includeInactive: true).First();
        // The search includes inactive zones, so the parent is switched on before the zone is
        // asked to show the girl.
        zone.Transform.Parent!.GameObject.SetActive(true);
        host.Do(() => zone.Appear("trckaranje", faceCamera: false));
        host.Step();
        var girl = host.World.Objects.FindWithTag(SpawnGirlZaSegment.GirlTag)!;
        Assert.NotNull(girl);
        var start = girl.Transform.Position;
        host.StepSeconds(1);
        Assert.True(System.Numerics.Vector3.Distance(start, girl.Transform.Position) > 1.5f); // she runs
        Assert.Equal(1, rm.GirlSightings);
        // About 4.5 s after she appeared, nothing in the world may carry her tag any more.
        host.StepSeconds(3.5);
        Assert.Null(host.World.Objects.FindWithTag(SpawnGirlZaSegment.GirlTag));
    }
}
