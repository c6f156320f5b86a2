/*
 * Checks the enter, stay and exit events that trigger colliders report, using a headless host in
 * place of a running game. Each test builds its scene inside host.Do, attaches a TriggerLog to the
 * objects of interest, advances frames with host.Step or RunUntil, and compares the recorded
 * strings, which read kind, colon, name of the other side. Since every frame here carries one
 * fixed step, a count of frames is also a count of contact updates, and the expected lists rest on
 * that.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Physics;
using WardZero.Engine.Tweening;
using static WardZero.Engine.Tests.Physics.PhysicsFixture;

namespace WardZero.Engine.Tests.Physics;

public class TriggerTests
{
    // One fixed step (0.02 s) per frame.
    private static HeadlessHost NewHost() => new(frameSeconds: 0.02);

    /// <summary>
    /// The log joins the collider's own GameObject, so deactivating or destroying that object
    /// silences the log as well, while switching off just the collider leaves it listening.
    /// </summary>
    private static TriggerLog Log(Component c) => c.GameObject.AddComponent<TriggerLog>();

    /// <summary>
    /// Whichever way the zone is moved, it travels from x = -5 to x = 5. In the two cases that
    /// write positions, that is 40 frames of 0.25, and the positions from -1 to 1 make 9 steps
    /// inside: one Enter, eight Stay, then one Exit.
    /// </summary>
    [Theory]
    [InlineData("transform")]
    [InlineData("parent")]
    [InlineData("tween")]
    public void A_trigger_moved_across_the_player_reports_enter_stay_and_exit_once_each(string movedBy)
    {
        using var host = NewHost();
        TriggerLog playerLog = null!, zoneLog = null!;
        Transform mover = null!;
        host.Do(() =>
        {
            playerLog = Log(Player(Vector3.Zero));
            var zone = Box(new Vector3(-5, 1, 0), Vector3.One, trigger: true, name: "zone");
            zoneLog = Log(zone);
            mover = zone.Transform;
            if (movedBy == "parent")
            {
                // The zone rides on a rig (like a lift shaft): only the rig's transform is written.
                var rig = new GameObject("rig");
                zone.Transform.SetParent(rig.Transform);
                mover = rig.Transform;
            }
            if (movedBy == "tween") mover.TweenMove(new Vector3(5, 1, 0), 0.8f);
        });
        // Contacts are computed at the fixed step of the next frame from the pose a frame leaves behind.
        int inside = 0;
        for (int frame = 0; frame < 50; frame++)
        {
            if (movedBy != "tween" && frame < 40) host.Do(() => mover.Position += new Vector3(0.25f, 0, 0));
            // A tween moves the zone during the frame, after that frame's fixed step, so the pose
            // the step will test is the one read before it. In the other cases the pose is written
            // before the step and can be read after it.
            if (movedBy == "tween" && MathF.Abs(zoneLog.Transform.Position.X) <= 1f) inside++;
            host.Step();
            if (movedBy != "tween" && MathF.Abs(zoneLog.Transform.Position.X) <= 1f) inside++; // touching counts
        }
        Assert.True(inside >= 3, $"only {inside} steps inside");
        Assert.Equal(["Enter:zone", .. Enumerable.Repeat("Stay:zone", inside - 1), "Exit:zone"], playerLog.Events);
        Assert.Equal(["Enter:player", .. Enumerable.Repeat("Stay:player", inside - 1), "Exit:player"], zoneLog.Events);
    }

    public static TheoryData<string> Removals => ["collider disabled", "object deactivated", "object destroyed", "collider destroyed", "player disabled", "player deactivated", "player destroyed"];

    [Theory]
    [MemberData(nameof(Removals))]
    public void Exit_is_reported_at_the_next_fixed_step_when_either_side_goes_away(string removal)
    {
        using var host = NewHost();
        TriggerLog playerLog = null!, zoneLog = null!;
        BoxCollider zone = null!;
        CharacterController player = null!;
        host.Do(() =>
        {
            player = Player(Vector3.Zero);
            playerLog = Log(player);
            zone = Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, name: "zone");
            zoneLog = Log(zone);
        });
        // One Enter and two Stay use up the three steps. Clearing both logs afterwards leaves only
        // what the removal causes.
        host.Step(3);
        Assert.Equal(["Enter:zone", "Stay:zone", "Stay:zone"], playerLog.Events);
        playerLog.Events.Clear();
        zoneLog.Events.Clear();

        host.Do(() =>
        {
            switch (removal)
            {
                case "collider disabled": zone.Enabled = false; break;
                case "object deactivated": zone.GameObject.SetActive(false); break;
                case "object destroyed": GameObject.Destroy(zone.GameObject); break;
                case "collider destroyed": GameObject.Destroy(zone); break;
                case "player disabled": player.Enabled = false; break;
                case "player deactivated": player.GameObject.SetActive(false); break;
                // Takes "player destroyed", but would take any unlisted name too, so a new entry
                // in Removals needs its own case here.
                default: GameObject.Destroy(player.GameObject); break;
            }
        });
        host.Step(3);

        // Whoever is still there hears the exit once; a deactivated or destroyed object hears nothing.
        bool zoneGone = removal is "object deactivated" or "object destroyed";
        bool playerGone = removal is "player deactivated" or "player destroyed";
        Assert.Equal(playerGone ? [] : ["Exit:zone"], playerLog.Events);
        Assert.Equal(zoneGone ? [] : ["Exit:player"], zoneLog.Events);

        // Switched back on while the player still stands inside, the zone is entered anew.
        if (removal == "collider disabled")
        {
            // The player's log was not cleared after the removal, so the earlier Exit still stands
            // in front of the new Enter.
            host.Do(() => zone.Enabled = true);
            host.Step();
            Assert.Equal(["Exit:zone", "Enter:zone"], playerLog.Events);
        }
    }

    [Fact]
    public void Two_triggers_touch_without_bodies_but_plain_colliders_never_report()
    {
        using var host = NewHost();
        TriggerLog a = null!, b = null!, wall = null!, bodyLog = null!;
        SphereCollider connector = null!;
        host.Do(() =>
        {
            connector = Sphere(new Vector3(0, 0, 0), 0.5f, trigger: true, name: "connector A");
            a = Log(connector);
            b = Log(Sphere(new Vector3(3, 0, 0), 0.5f, trigger: true, name: "connector B"));
            wall = Log(Box(new Vector3(0, 0, 0), new Vector3(0.2f, 3, 3), name: "wall")); // static, no body
            // A collider on a child of a kinematic body: the body's object hears its contacts too.
            var body = new GameObject("rig");
            body.AddComponent<Rigidbody>();
            bodyLog = body.AddComponent<TriggerLog>();
            var part = new GameObject("part", body.Transform);
            part.Transform.Position = new Vector3(0, 0, 5);
            part.AddComponent<BoxCollider>();
        });
        host.Step();
        Assert.Empty(a.Events);
        Assert.Empty(wall.Events);

        // The spheres have radius 0.5 each, so they meet once their centres are no more than 1
        // apart: at 3 they are silent, and 3 - 2.2 = 0.8 overlaps.
        host.Do(() => connector.Transform.Position = new Vector3(2.2f, 0, 0));
        host.Step(2);
        Assert.Equal(["Enter:connector B", "Stay:connector B"], a.Events);
        Assert.Equal(["Enter:connector A", "Stay:connector A"], b.Events);

        // One step ends the contact with B and begins the one with the part, Exit first. The log
        // on A names the child that holds the collider, though the rig above it hears the contact.
        host.Do(() => connector.Transform.Position = new Vector3(0, 0, 5));
        host.Step();
        Assert.Equal(["Enter:connector B", "Stay:connector B", "Exit:connector B", "Enter:part"], a.Events);
        Assert.Equal(["Enter:connector A"], bodyLog.Events);
        Assert.Empty(wall.Events);
    }

    [Fact]
    public void A_player_walking_through_a_zone_is_reported_and_triggers_never_block_it()
    {
        using var host = NewHost();
        CharacterController player = null!;
        TriggerLog zoneLog = null!, reachLog = null!;
        host.Do(() =>
        {
            Floor();
            player = Player(Vector3.Zero);
            zoneLog = Log(Box(new Vector3(0, 1, 3), new Vector3(4, 2, 1), trigger: true, name: "steam"));
            player.GameObject.AddComponent<Walker>().Velocity = new Vector3(0, 0, 3f);
            // A trigger carried by the player: it meets the zone, never the player it belongs to.
            var reach = new GameObject("reach", player.Transform);
            reach.AddComponent<SphereCollider>().IsTrigger = true;
            reachLog = reach.AddComponent<TriggerLog>();
        });
        // The zone spans z = 2.5 to 3.5, so past 6 both the player and its reach have left and the
        // Exit events are in.
        host.RunUntil(() => player.Transform.Position.Z > 6f, 5, "player walks through the zone");
        Assert.Equal(1, zoneLog.Count("Enter:player"));
        Assert.Equal(1, zoneLog.Count("Exit:player"));
        Assert.True(zoneLog.Events.IndexOf("Enter:player") < zoneLog.Events.IndexOf("Exit:player"));
        Assert.Equal(["Enter:steam", "Exit:steam"], reachLog.Events.Where(e => !e.StartsWith("Stay", StringComparison.Ordinal)));
        Assert.Equal(2, zoneLog.Count("Enter")); // the player and its reach
    }

    /// <summary>
    /// Walks the player at a constant velocity. The extra -5 on y keeps pressing it to the floor;
    /// multiplying by DeltaTime turns speed into the move of one frame, 3 * 0.02 = 0.06 along z.
    /// Update relies on Start having found the controller.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 Velocity;
        private CharacterController? cc;
        protected internal override void Start() => cc = GetComponent<CharacterController>();
        protected internal override void Update() => cc!.Move((Velocity + new Vector3(0, -5f, 0)) * World.Time.DeltaTime);
    }
}
