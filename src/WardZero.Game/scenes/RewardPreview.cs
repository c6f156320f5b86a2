using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Documents;

namespace WardZero.Game.Scenes;

/// <summary>
/// Developer scenes for looking at the rewards in the window: the real chapter is built, its
/// spawner is made to leave a document (on a bed where the chapter has one) or a coin stack, and a
/// camera stands where a player would, looking at it, with the interface hidden; 2.5 s later the
/// reward is taken and its message shows.
/// </summary>
public static class RewardPreview
{
    public const int FirstIndex = 190;

    private sealed record Chapter(string Name, Func<GameWorld, GameObject> Build, Func<Vector3, GameObject, Vector3> StandPoint);

    // Where the player would stand to take the reward: towards the middle of the corridor, the
    // maze cell or the car; back along the Runner's track.
    private static readonly Chapter[] All =
    [
        new("Operacija", w => Game.Chapters.Operacija.OperacijaScene.Build(w), (at, _) => new Vector3(at.X * 0.35f, 0f, at.Z - 0.6f)),
        new("Takeshi", w => Game.Chapters.Takeshi.TakeshiScene.Build(w), (at, spot) => Vector3.Lerp(at, spot.Transform.Parent?.Position ?? Vector3.Zero, 0.55f)),
        new("Lift", w => Game.Chapters.Lift.LiftScene.Build(w), (at, _) => at * 0.35f),
        new("Runner", w => Game.Chapters.Runner.RunnerScene.Build(w), (at, spot) => at - spot.Transform.Forward * 1.8f),
    ];

    public static IEnumerable<string> Names => All.SelectMany(c => new[] { $"Dev_Reward{c.Name}Paper", $"Dev_Reward{c.Name}Coins" });

    public static void Register(GameWorld world)
    {
        for (int i = 0; i < All.Length; i++)
        {
            var chapter = All[i];
            foreach (bool coins in new[] { false, true })
            {
                world.Scenes.Register(FirstIndex + i * 2 + (coins ? 1 : 0), $"Dev_Reward{chapter.Name}{(coins ? "Coins" : "Paper")}", _ =>
                {
                    var root = chapter.Build(world);
                    var stage = world.Objects.Create("RewardStage", root.Transform).AddComponent<RewardStage>();
                    stage.coins = coins;
                    stage.standPoint = chapter.StandPoint;
                });
            }
        }
    }
}

/// <summary>Replaces whatever the chapter drew with the staged reward and looks at it.</summary>
public sealed class RewardStage : Behaviour
{
    public bool coins;
    public Func<Vector3, GameObject, Vector3>? standPoint;

    protected override void Start() => StartCoroutine(Play());

    private System.Collections.IEnumerator Play()
    {
        // The chapters place their reward while their level is built, in the first frames.
        yield return new Engine.Timing.WaitForSeconds(0.3f);
        if (World.Objects.FindFirst<PaperSpawn>() is not { } spawn || spawn.paperPositions.Count == 0) yield break;
        if (spawn.PlacedReward is { } old) World.Objects.Destroy(old);
        // A document goes on the spot that is most like a bed top (about 0.74 m up).
        int spot = 0;
        for (int i = 1; i < spawn.paperPositions.Count; i++)
        {
            if (MathF.Abs(spawn.paperPositions[i].Transform.Position.Y - 0.74f) < MathF.Abs(spawn.paperPositions[spot].Transform.Position.Y - 0.74f)) spot = i;
        }
        World.Random.Script(0, coins ? 0.1 : 0.9, spot, 0, spot);
        spawn.TrySpawnReward();
        if (spawn.PlacedReward is not { } reward) yield break;

        // Only the pick-up message stays on the screen.
        foreach (var canvas in World.Objects.FindAll<Canvas>())
        {
            if (spawn.foundText is not { } found || !found.Transform.IsChildOf(canvas.Transform)) canvas.GameObject.SetActive(false);
            else foreach (var child in canvas.Transform.Children.ToList()) child.GameObject.SetActive(child == found.Transform || child.GameObject.GetComponent<Chapters.Common.ShadowOf>() is not null);
        }
        var use = reward.GetComponentInChildren<Player.InteractableBase>();
        var item = use?.Transform.Position ?? reward.Transform.Position;
        var stand = standPoint?.Invoke(item, spawn.paperPositions[spot]) ?? item + new Vector3(0, 0, -1f);
        var eye = new Vector3(stand.X, item.Y + 0.75f, stand.Z);
        var cam = World.Objects.Create("StageCamera").AddComponent<Camera>();
        cam.Priority = 10_000;
        cam.FieldOfView = 60f;
        cam.Flashlight = true;
        cam.FlashlightIntensity = 0.8f;
        cam.Transform.Position = eye;
        cam.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(item - eye), Vector3.UnitY);
        World.Rendering.Brain.CutToNext();
        // Taken 2.5 s later, as a held use would: the message and the sound follow.
        yield return new Engine.Timing.WaitForSeconds(2.5f);
        if (use is not null && use) use.OnInteract();
    }
}
