/*
 * Plays the shield, time and hints abilities and the stored skill levels through real chapters.
 * ChapterPlay opens a chapter with a profile changed by the given callback; after Start a test
 * presses a key or taps a button, lets host time pass and reads the hazards, countdown, speeds or
 * glow. Digit1 is the shield, Digit2 time and Digit3 hints. Most waits are set just before or just
 * after an effect should end, so changing a duration in the game means changing the waits here
 * too.
 */
using WardZero.Engine.Input;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Lift;
using WardZero.Game.Chapters.Runner;
using WardZero.Game.Chapters.Takeshi;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.Progression;
using WardZero.Game.Chapters.Operacija;
using Kind = WardZero.Game.Core.PlayManager.TutorialType;

namespace WardZero.Game.Tests.Chapters;

public class AbilityTests
{
    // Stored levels 0 and 9 (old profiles, copies from elsewhere) play as 1 and 5.
    [Theory]
    [InlineData(Kind.Operacija, 1, 4f)]
    [InlineData(Kind.Lift, 5, 8f)]
    [InlineData(Kind.Takeshi, 0, 4f)]
    [InlineData(Kind.Runner, 9, 8f)]
    public void Shield_key_blocks_hazards_for_its_level_and_warns_in_the_last_second(Kind kind, int level, float seconds)
    {
        using var play = new ChapterPlay(kind, s => { s.shieldUpgrade = level; s.maxHealth = 10; });
        play.Start();
        var hazards = play.Hazards;
        Assert.False(hazards.ShieldRunning);

        play.Press(Key.Digit1);
        // Read with the shield already up and before stepping into the zone, so any later loss is
        // the zone's doing.
        int health = play.Health.healthCapacity;
        play.StandInDamage();
        Assert.True(hazards.ShieldRunning);
        Assert.False(hazards.canTakeDamage);
        Assert.True(play.Abilities.shield.Active);
        // For a shield of 4 s this is 2.5 s in, with 1.5 s left: too early for the warning. One
        // more second leaves 0.5 s, inside it.
        play.Host.StepSeconds(seconds - 1.5);
        Assert.False(play.Abilities.WarningPulse);
        play.Host.StepSeconds(1);
        Assert.True(hazards.ShieldRunning);
        Assert.True(play.Abilities.WarningPulse);
        play.Host.StepSeconds(0.7); // the last second, then the tint's 0.3 s fade
        Assert.True(hazards.ShieldRunning);
        Assert.Equal(health, play.Health.healthCapacity);
        // Now 4.4 s in for a 4 s shield, just past the 4.3 s that the duration and the fade make
        // together.
        play.Host.StepSeconds(0.2);
        Assert.False(hazards.ShieldRunning);
        Assert.True(play.Health.healthCapacity < health); // the zone bites once the shield is gone
        Assert.True(play.Abilities.shield.Used);
        // Use reports whether the ability started, and a spent shield must refuse.
        Assert.False(play.Host.Do(() => play.Abilities.Use(Ability.Shield))); // once a run
    }

    // The desktop uses the key; the touch build taps the button.
    [Theory]
    [InlineData(Kind.Operacija, 3, 15f, false)]
    [InlineData(Kind.Lift, 1, 5f, true)]
    [InlineData(Kind.Takeshi, 5, 25f, false)]
    [InlineData(Kind.Lift, 0, 5f, false)]
    public void Time_adds_its_seconds_to_the_countdown_and_shows_them(Kind kind, int level, float seconds, bool touch)
    {
        using var play = new ChapterPlay(kind, s => s.timeUpgrade = level, touch: touch);
        play.Start();
        float before = play.Countdown;
        if (touch) play.Click(AbilityBar.TimeButtonName);
        else play.Press(Key.Digit2);
        float gained = play.Countdown - before;
        // Each level is worth 5 s, with level 0 played as 1. The countdown goes on running during
        // the press, so the gain may fall up to 0.2 s short but never exceeds the full amount.
        Assert.InRange(gained, seconds - 0.2f, seconds);
        Assert.Equal("+" + seconds, play.Abilities.extraTimeText!.Value);
        Assert.True(play.Abilities.extraTimeText.GameObject.ActiveInHierarchy);
        play.Host.StepSeconds(2.4);
        Assert.False(play.Abilities.time.Active);
        Assert.Equal(0f, play.Abilities.time.Fill!.FillAmount);
    }

    [Fact]
    public void Time_in_the_runner_slows_the_run_to_seventy_percent_then_gives_the_pace_back()
    {
        using var play = new ChapterPlay(Kind.Runner, s => s.timeUpgrade = 1);
        play.Start();
        var rm = (RunnerManager)play.Controller;
        // Taken before the key is pressed, as both the slowed and the restored speeds are measured
        // against it.
        float pace = rm.desiredPlayerSpeed;
        play.Press(Key.Digit2);
        Assert.Equal(pace * 0.7f, rm.desiredPlayerSpeed, 3);
        Assert.Equal(pace * 0.7f, rm.playerSpeed, 3);
        // At 4.1 s the run is still slow and by 4.4 s it is back, which pins the end of the effect
        // between the two. Both the wanted and the current speed must return.
        play.Host.StepSeconds(4.1);
        Assert.Equal(pace * 0.7f, rm.desiredPlayerSpeed, 3);
        play.Host.StepSeconds(0.3);
        Assert.Equal(pace, rm.desiredPlayerSpeed, 3);
        Assert.Equal(pace, rm.playerSpeed, 3);
    }

    [Theory]
    [InlineData(Kind.Operacija)]
    [InlineData(Kind.Lift)]
    [InlineData(Kind.Takeshi)]
    [InlineData(Kind.Runner)]
    public void Hints_turn_on_the_glow_through_walls_and_the_chapters_own_help_while_they_last(Kind kind)
    {
        using var play = new ChapterPlay(kind, s => s.hintsUpgrade = 2, difficulty: 2);
        play.Start();
        var glow = play.World.Rendering.ItemGlow;
        // The glow through walls must start at 0, or the value of 1 after the key would prove
        // nothing.
        Assert.Equal(0f, glow.ThroughWalls);
        play.Press(Key.Digit3);
        Assert.Equal(1f, glow.ThroughWalls);
        Assert.Equal(2f, glow.OutlineWidth);
        Assert.True(ChapterHelpShown(play));
        play.Host.StepSeconds(5.4);
        Assert.Equal(0f, glow.ThroughWalls);
        Assert.Equal(0f, glow.OutlineWidth);
        Assert.False(ChapterHelpShown(play));
    }

    /// <summary>
    /// Finds the help that belongs to the chapter's controller. In the lift either the lever hints
    /// or the combination display will do, and a missing one counts as not shown. Other controllers
    /// fall back on the glow, so for them this repeats the check on ThroughWalls.
    /// </summary>
    private static bool ChapterHelpShown(ChapterPlay play) => play.Controller switch
    {
        NavigationBaker nb => nb.minimap!.hints,
        LiftManager lm => lm.leversRef?.hintsCanvas is { ActiveSelf: true } || lm.simonSaysRef?.kombinacijaUI is { GameObject.ActiveSelf: true },
        _ => play.World.Rendering.ItemGlow.ThroughWalls > 0f, // glow only
    };

    [Fact]
    public void Pickups_are_drawn_by_the_item_glow_with_awareness_setting_its_strength()
    {
        using var play = new ChapterPlay(Kind.Operacija, s => s.awerness = 9);
        play.Start();
        // The key component may sit above the renderer, hence the search through the parents.
        Assert.Contains(play.World.Rendering.Renderers, r => r.Glows && r.GetComponentInParent<OperacijaKey>() is not null);
        Assert.Equal(0.7f, play.World.Rendering.ItemGlow.InSight, 3);
        Assert.Equal(0.2f, play.World.Rendering.ItemGlow.PulseRate, 3);
        // Glow settings live in the world's rendering and not in the scene, so a scene change has
        // to clear them.
        play.Host.Do(() => play.World.Scenes.LoadSceneNow(2));
        Assert.False(play.World.Rendering.ItemGlow.Visible); // the next scene starts dark
    }

    [Fact]
    public void A_charge_count_of_zero_leaves_its_button_dark_and_a_use_never_takes_a_charge()
    {
        using var play = new ChapterPlay(Kind.Lift, s => { s.shieldNumber = 0; s.timeNumber = 3; s.hintsNumber = 0; });
        play.Start();
        var a = play.Abilities;
        Assert.False(a.shield.Button!.Interactable);
        Assert.False(a.hints.Button!.Interactable);
        Assert.True(a.time.Button!.Interactable);
        // The keys don't go through the buttons, so a dark button alone doesn't show that the key
        // is refused as well.
        play.Press(Key.Digit1);
        play.Press(Key.Digit3);
        Assert.False(play.Hazards.ShieldRunning);
        Assert.Equal(0f, play.World.Rendering.ItemGlow.ThroughWalls);

        play.Press(Key.Digit2);
        Assert.True(a.time.Active);
        // Charges still reads the stored 3 while the ability runs: using it here must not spend
        // anything.
        Assert.Equal(3, PlayerProgress.Of(play.World).Charges(Ability.Time));
    }

    [Theory]
    [InlineData(0, 4f, 6f)]
    [InlineData(3, 4.5f, 6.5f)]
    [InlineData(9, 5.5f, 7.5f)]
    public void Speed_skill_sets_walk_and_run_speeds_at_any_stored_level(int level, float walk, float run)
    {
        using var play = new ChapterPlay(Kind.Lift, s => s.speed = level);
        play.Host.Step(2);
        var fpc = play.World.Objects.FindFirst<FirstPersonController>()!;
        Assert.Equal(walk, fpc.walkSpeed, 3);
        Assert.Equal(run, fpc.runSpeed, 3);
        // The modifier follows the walking speed in a straight line: 4 gives about 1.9 and 5.5
        // about 2.0.
        Assert.Equal(walk * 0.0667f + 1.6333f, play.World.Objects.FindFirst<InputHandler>()!._speedModifier, 3);
    }

    [Fact]
    public void Takeshi_stamina_recovers_at_the_clamped_speed_level()
    {
        using var play = new ChapterPlay(Kind.Takeshi, s => s.speed = 9);
        play.Host.Step(2);
        // A stored 9 is beyond the highest level and must arrive as 5.
        Assert.Equal(5, play.World.Objects.FindFirst<SprintStamina>()!.speedLevel);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_free_shield_of_a_continue_leaves_the_shield_button_as_it_was(int charges)
    {
        using var play = new ChapterPlay(Kind.Lift, s => { s.shieldNumber = charges; s.shieldUpgrade = 1; });
        play.Start();
        var a = play.Abilities;
        // With a charge, the shield is first used up by its key and left to run out: 4.5 s covers
        // the 4 s of level 1 and its fade. Without one, the button has been dark from the start.
        if (charges > 0)
        {
            play.Press(Key.Digit1);
            play.Host.StepSeconds(4.5);
            Assert.True(a.shield.Used);
        }
        // The free shield ignores both the spent use and the missing charge, so it must run in
        // either case.
        play.Host.Do(a.ShieldAbilityTemporary);
        play.Host.Step(1);
        Assert.True(play.Hazards.ShieldRunning);
        Assert.False(a.shield.Button!.Interactable);
        play.Host.StepSeconds(4.4);
        Assert.False(play.Hazards.ShieldRunning);
        // Used, or never available: the button stays dark either way, and the key does nothing.
        Assert.False(a.shield.Button.Interactable);
        // Running the free shield must not reset the used mark or grant a charge.
        play.Press(Key.Digit1);
        Assert.False(play.Hazards.ShieldRunning);
    }

    [Fact]
    public void The_free_shield_before_any_use_gives_the_button_back_ready()
    {
        using var play = new ChapterPlay(Kind.Operacija);
        play.Start();
        var a = play.Abilities;
        play.Host.Do(a.ShieldAbilityTemporary);
        play.Host.StepSeconds(4.4);
        // The free shield doesn't count as the one use of the run: the button is lit and full
        // again, and the key still starts the player's own shield.
        Assert.True(a.shield.Button!.Interactable);
        Assert.Equal(1f, a.shield.Fill!.FillAmount);
        play.Press(Key.Digit1);
        Assert.True(play.Hazards.ShieldRunning);
    }
}
