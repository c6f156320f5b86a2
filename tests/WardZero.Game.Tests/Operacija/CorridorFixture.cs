/*
 * Builds a ready corridor scene without a window for the Operacija tests. The CorridorFixture
 * constructor registers a scene callback, stores the preferences, loads the scene and steps the
 * host, so tests receive finished Builder and Controller objects. FakeWalkingDetection takes the
 * controller's place: it counts requests and exposes plain fields that tests set or read directly.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Core;

namespace WardZero.Game.Tests.Operacija;

/// <summary>A stand-in chapter controller that records what the corridor asks of it.</summary>
public sealed class FakeWalkingDetection : Behaviour, IWalkingDetection
{
    public int appliedDifficulty;
    /// <summary>
    /// Nothing in this class counts the time down; it changes only when something writes the field.
    /// </summary>
    public float gameDuration = 160f, maxDuration = 160f;
    public int brojDelova;
    public bool unlocking;
    public GameObject? closeCameraRef;
    public int controlsOff, controlsOn, uiOff, uiOn, doorHelpOff, girlWoken, wins;
    /// <summary>
    /// Compares totals, not order: true at 0 and 0, false after one UgasiControle, true again after
    /// a matching UpaliControle.
    /// </summary>
    public bool ControlsShown => controlsOn >= controlsOff;

    public void ApplyDifficulty(int difficulty) => appliedDifficulty = difficulty;
    public float SecondsLeft => gameDuration;
    public float ChapterLength => maxDuration;
    public int KeysCollected => brojDelova;
    public bool KeyholeOpen { get => unlocking; set => unlocking = value; }
    public GameObject? KeyholeCamera { get => closeCameraRef; set => closeCameraRef = value; }
    public void UgasiControle() => controlsOff++;
    public void UpaliControle() => controlsOn++;
    public void UIdisable() => uiOff++;
    public void UIenable() => uiOn++;
    public void TurnOffDoorHelp() => doorHelpOff++;
    public void DevojcicaKraj() => girlWoken++;
    public void Win() => wins++;
}

/// <summary>A headless world with the corridor builder, its content, a fake controller and a main camera.</summary>
public sealed class CorridorFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameWorld World => Host.World;
    public Generisanje_nivoa Builder { get; private set; } = null!;
    public FakeWalkingDetection Controller { get; private set; } = null!;

    /// <summary>
    /// Tests vary the seed to sweep different layouts; the fixed default keeps other tests
    /// repeatable.
    /// </summary>
    public CorridorFixture(int difficulty, bool tutorialDone = true, int seed = 12345, int rooms = 2)
    {
        Host = new HeadlessHost(w =>
        {
            // The callback runs only when scene 3 is loaded below; until then Builder and
            // Controller are still null despite their types.
            w.Scenes.Register(3, "Operacija", _ =>
            {
                new GameObject("StatsManager").AddComponent<StatsManager>();
                var gm = new GameObject("GameManager") { Tag = OperacijaLinks.GameManagerTag };
                Controller = gm.AddComponent<FakeWalkingDetection>();
                // Starts disabled so that a test can tell the build switched it on: the generation
                // tests expect it enabled afterwards.
                Controller.Enabled = false;
                Builder = gm.AddComponent<Generisanje_nivoa>();
                var t = OperacijaContent.Create(w);
                OperacijaContent.Configure(Builder, t);
                // With one template both rooms must draw index 0, the case where insisting on two
                // different rooms would never end.
                if (rooms == 1) Builder.segment = [t.Rooms[0]];
                Builder.walkingDetectionRef = Controller;
                var cam = new GameObject("Main Camera");
                cam.Transform.Position = new Vector3(0.8f, 1.6f, 0);
                cam.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
                cam.AddComponent<WardZero.Engine.Rendering.Camera>();
            });
        }, seed: seed);
        // Both preferences must be stored before the scene loads, as the build depends on them:
        // the difficulty sets the trap count, and an unfinished tutorial makes the first key the
        // room's own.
        World.Preferences.SetInt(PrefKeys.Difficulty, difficulty);
        World.Preferences.SetString(PrefKeys.PlayerStats, new PlayerStats { tutorialOperacija = tutorialDone ? 1 : 0 }.ToJson());
        World.Scenes.LoadSceneNow(3);
        // Tests check Built right after construction, so these frames must be enough for the build
        // to finish.
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();
}
