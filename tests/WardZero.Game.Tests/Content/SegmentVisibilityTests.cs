using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Rendering;
using WardZero.Game.Content;

namespace WardZero.Game.Tests.Content;

public class SegmentVisibilityTests
{
    /// <summary>Five rooms 10 m long in a row along X, a door at the end of the first; the camera walks through.</summary>
    [Fact]
    public void Rooms_past_a_shut_door_or_out_of_reach_along_the_chain_are_left_out_and_nothing_else_changes()
    {
        using var host = new HeadlessHost();
        bool doorOpen = false;
        var rooms = new List<MeshRenderer>();
        Camera cam = null!;
        host.Do(() =>
        {
            var w = host.World;
            var chain = new List<SegmentVisibility.Segment>();
            for (int i = 0; i < 5; i++)
            {
                var root = w.Objects.Create("Room" + i);
                var floor = w.Objects.Create("Floor", root.Transform);
                floor.Transform.LocalPosition = new Vector3(i * 10 + 5, 1.5f, 0);
                var r = floor.AddComponent<MeshRenderer>();
                r.Mesh = Meshes.Box(new Vector3(10, 3, 4));
                r.Material = new Material("m");
                rooms.Add(r);
                chain.Add(new(root, i == 0 ? () => doorOpen : null));
            }
            // A switched-off renderer stays switched off whatever the helper decides.
            rooms[3].Enabled = false;
            w.Objects.Create("Level").AddComponent<SegmentVisibility>().segments = chain;
            cam = w.Objects.Create("Eye").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(2, 1.6f, 0);
        });

        bool[] Drawn() => [.. rooms.Select(r => !r.Culled)];
        host.Step(3);
        Assert.Equal([true, false, false, false, false], Drawn());

        doorOpen = true;
        host.Step(2);
        Assert.Equal([true, true, true, false, false], Drawn());

        host.Do(() => cam.Transform.Position = new Vector3(35, 1.6f, 0));
        host.Step(3);
        Assert.Equal([false, false, true, true, true], Drawn());
        Assert.False(rooms[3].Enabled);

        // Back in the first room with the door shut behind: only it again.
        doorOpen = false;
        host.Do(() => cam.Transform.Position = new Vector3(5, 1.6f, 0));
        host.Step(3);
        Assert.Equal([true, false, false, false, false], Drawn());
    }
}
