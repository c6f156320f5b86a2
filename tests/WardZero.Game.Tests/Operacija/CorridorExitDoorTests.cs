using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Operacija;

namespace WardZero.Game.Tests.Operacija;

public class CorridorExitDoorTests
{
    private static (ExitDoor Door, Rotacija Big, Rotacija Small) FirstPair(CorridorFixture f)
    {
        var door = f.Builder.vrataPrva_R!.GetComponent<ExitDoor>()!;
        return (door, door.RotateWithDragVeciRef!, door.RotateWithDragManjiRef!);
    }

    /// <summary>Drags across the ring's centre through the live camera until it sits in its window.</summary>
    private static void DragIntoWindow(CorridorFixture f, Rotacija ring, float offset)
    {
        var cam = f.World.Rendering.MainCamera!;
        var screen = f.World.UI.ScreenSize;
        var at = ring.Transform.Position + ring.Transform.Parent!.Up * offset;
        var view = cam.WorldToViewportPoint(at, screen.X / screen.Y);
        var p = new Vector2(view.X * screen.X, (1 - view.Y) * screen.Y);
        for (int i = 0; i < 400 && !ring.Solved; i++)
        {
            f.Host.Input.MoveMouse(p);
            f.Host.Input.HoldMouseButton();
            f.Host.Step();
            for (int k = 0; k < 6 && !ring.Solved; k++)
            {
                p += new Vector2(3, 0);
                f.Host.Input.MoveMouse(p);
                f.Host.Step();
            }
            f.Host.Input.ReleaseMouseButton();
            f.Host.Step();
            p -= new Vector2(18, 0);
        }
    }

    [Fact]
    public void Before_the_key_the_door_is_locked_and_cannot_be_used()
    {
        using var f = new CorridorFixture(1);
        var (door, _, _) = FirstPair(f);
        Assert.Equal("It's locked. A key is needed", door.tooltipMessage);
        Assert.Equal(0f, door.iconSprite);
        Assert.False(f.Host.Do(door.OnInteract));
        Assert.False(door.closeCamera!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the other wing's use opens the same shared keyhole
    public void Dragging_both_rings_opens_the_pair_and_passing_removes_the_room_behind(bool useLeftWing)
    {
        using var f = new CorridorFixture(1);
        var (door, big, small) = FirstPair(f);
        var c = f.Controller;
        c.brojDelova = 1;
        foreach (var w in new[] { f.Builder.vrataPrva_L!, f.Builder.vrataPrva_R! }) w.GetComponent<ExitDoor>()!.UkljuciVrataOperacija();
        var mainCam = f.World.Rendering.MainCamera!;

        var used = useLeftWing ? f.Builder.vrataPrva_L!.GetComponent<ExitDoor>()! : door;
        Assert.True(f.Host.Do(used.OnInteract));
        f.Host.Step();
        Assert.True(door.KeyholeShown);
        Assert.True(c.unlocking);
        Assert.Same(door.closeCamera, c.closeCameraRef);
        Assert.Same(door.closeCamera!.GetComponent<Camera>(), f.World.Rendering.MainCamera);
        Assert.False(mainCam.Enabled);
        Assert.Equal(1, c.controlsOff);

        // Keep the rings out of their windows to start with, so the drag does the work.
        f.Host.Do(() => { big.Transform.LocalEulerAngles = new Vector3(0, 0, 200); small.Transform.LocalEulerAngles = new Vector3(0, 0, 200); });
        DragIntoWindow(f, big, 0.078f); // on the big ring, outside the small one
        Assert.True(big.Solved);
        Assert.Equal(1, door.okretiKljuca);
        Assert.False(door.Opened);
        f.Host.StepSeconds(2);
        Assert.False(door.Opened); // one ring leaves the key unturned

        DragIntoWindow(f, small, 0f);
        Assert.True(small.Solved);
        f.Host.StepSeconds(0.8 + 0.3 + 0.75);
        Assert.True(door.Opened);
        Assert.True(mainCam.Enabled);
        Assert.False(door.closeCamera.ActiveSelf);
        Assert.Equal(1, c.girlWoken);
        Assert.True(c.unlocking); // still protected while the pair swings
        Assert.False(door.isInteractable);
        Assert.False(f.Builder.vrataPrva_L!.GetComponent<ExitDoor>()!.doors_exit);

        f.Host.StepSeconds(3.7);
        Assert.False(c.unlocking);
        Assert.True(c.uiOn >= 1 && c.controlsOn >= 1);
        Assert.True(door.walkTrigger!.Enabled);

        // The player walks through the trigger: the pair shuts, the room behind goes after 1.7 s.
        var content = f.Builder.SegmentNapravljen!.Transform.Find("Content")!.GameObject;
        f.Host.Do(() =>
        {
            var p = new GameObject("Player") { Tag = OperacijaLinks.PlayerTag };
            p.AddComponent<CharacterController>();
            p.Transform.Position = door.walkTrigger.Transform.Position - new Vector3(0, 0.9f, 0);
        });
        f.Host.StepSeconds(0.2);
        Assert.True(door.passed);
        Assert.Equal(ExitDoorPair.ClosedTrigger, door.pair!.LastTrigger);
        Assert.True(content);
        f.Host.StepSeconds(1.8);
        Assert.False(content);
        Assert.False(f.Builder.UlaznaVrata);
        Assert.True(f.Builder.vrataPrva_R); // the pair itself stays, shut
        Assert.Equal(0, f.World.Log.ErrorCount);
    }

    [Theory]
    [InlineData(2, false)] // the first pair used while two keys are held: the walk-through does not start
    [InlineData(1, true)]  // a pair marked as never opening
    public void When_the_walk_through_does_not_start_the_player_gets_control_back(int keys, bool closedSegment)
    {
        using var f = new CorridorFixture(1);
        var (door, big, small) = FirstPair(f);
        f.Controller.brojDelova = keys;
        door.zatvorenSegment = closedSegment;
        door.UkljuciVrataOperacija();
        Assert.True(f.Host.Do(door.OnInteract));
        f.Host.Do(() =>
        {
            foreach (var ring in new[] { big, small }) ring.Transform.LocalEulerAngles = new Vector3(0, 0, (ring.manjiUgao + ring.veciUgao) / 2f);
        });
        f.Host.StepSeconds(1.2); // both start inside their windows: solved on the first frame, key turns in 0.8 s
        Assert.False(door.Opened);
        Assert.False(f.Controller.unlocking);
        Assert.True(f.Controller.ControlsShown);
        Assert.True(f.Controller.uiOn >= 1);
        Assert.True(f.World.Rendering.MainCamera!.Enabled);
        Assert.False(door.closeCamera!.ActiveSelf);
        Assert.Equal(!closedSegment, door.isInteractable);
        Assert.False(door.KeyholeShown);
    }
}
