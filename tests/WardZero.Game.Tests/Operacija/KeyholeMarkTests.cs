using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Operacija;

namespace WardZero.Game.Tests.Operacija;

/// <summary>The keyhole tells the truth: a ring counts as right exactly when its notch points up at the mark.</summary>
public class KeyholeMarkTests
{
    [Theory]
    [InlineData(90f, true)]   // notch straight under the mark
    [InlineData(80.5f, true)] // a little either side still counts
    [InlineData(99.5f, true)]
    [InlineData(78f, false)]
    [InlineData(102f, false)]
    [InlineData(270f, false)] // pointing down
    public void Each_ring_is_solved_and_glows_only_with_its_notch_up_under_the_mark(float roll, bool right)
    {
        using var f = new CorridorFixture(1);
        var door = f.Builder.vrataPrva_R!.GetComponent<ExitDoor>()!;
        foreach (var ring in new[] { door.RotateWithDragVeciRef!, door.RotateWithDragManjiRef! })
        {
            float notchUp = f.Host.Do(() =>
            {
                ring.Transform.LocalEulerAngles = new Vector3(0, 0, roll);
                ring.ukljuciIgruBool = true;
                return NotchAngleFromUp(ring);
            });
            f.Host.Step(2);
            var (solved, glow) = f.Host.Do(() => (ring.Solved, ring.glowMaterial!.Color.A));
            Assert.Equal(right, solved);
            Assert.Equal(right ? 1f : 0f, glow);
            // Where the ring counts as right, its notch is within the window's half-width of straight up.
            Assert.Equal(MathF.Abs(roll - 90f), notchUp, 1f);
            f.Host.Do(ring.Scramble);
        }

        // The marks stand straight above the rings' centre on the plate.
        var marks = f.Host.Do(() => door.RotateWithDragVeciRef!.Transform.Parent!.Find("Marks")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Positions);
        Assert.All(marks, p => Assert.True(p.Y > 0.05f && MathF.Abs(p.X) < 0.01f, $"a mark vertex at {p} is not above the centre"));
    }

    /// <summary>The angle in degrees between the keyhole's up and the direction from the ring's centre to its notch.</summary>
    private static float NotchAngleFromUp(Rotacija ring)
    {
        var mesh = ring.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        float far = mesh.Positions.Max(p => new Vector2(p.X, p.Y).Length());
        // The notch stands out past the torus: its outer face holds the farthest vertices from the centre.
        var outer = mesh.Positions.Where(p => new Vector2(p.X, p.Y).Length() > far - 0.002f).ToList();
        var centre = outer.Aggregate(Vector3.Zero, (a, p) => a + p) / outer.Count;
        var local = MathUtil.Rotate(ring.Transform.LocalRotation, centre);
        float angle = MathF.Atan2(local.X, local.Y) * 180f / MathF.PI;
        return MathF.Abs(angle);
    }
}
