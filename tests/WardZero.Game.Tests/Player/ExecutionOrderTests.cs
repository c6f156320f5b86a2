/*
 * Reads the ExecutionOrder attributes by reflection, without running a game. One test fixes the
 * relative order of the player rig's parts, and the other holds every order set in the game's
 * assembly to the values in ExecutionOrders.
 */
using System.Reflection;
using WardZero.Engine.Core;
using WardZero.Game.Chapters.Takeshi;
using WardZero.Game.Core;
using WardZero.Game.Player;

namespace WardZero.Game.Tests.Player;

public class ExecutionOrderTests
{
    /// <summary>
    /// A type without the attribute counts as order 0.
    /// </summary>
    private static int OrderOf(Type t) => t.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0;

    [Fact]
    public void The_rig_runs_touch_input_filters_body_camera_then_the_look_cast()
    {
        Type[] chain =
        [
            typeof(Joystick), typeof(InputHandler), typeof(SprintStamina), typeof(FirstPersonController),
            typeof(CameraController), typeof(InteractionController), typeof(CameraBreathing),
        ];
        var orders = chain.Select(OrderOf).ToArray();
        // Neighbours must differ strictly; equal orders would leave their sequence undecided.
        for (int i = 1; i < orders.Length; i++)
        {
            Assert.True(orders[i - 1] < orders[i], $"{chain[i - 1].Name} ({orders[i - 1]}) must run before {chain[i].Name} ({orders[i]})");
        }
        Assert.Equal(OrderOf(typeof(Joystick)), OrderOf(typeof(TouchField)));
        Assert.True(OrderOf(typeof(StatsManager)) < OrderOf(typeof(InputHandler)));
    }

    [Fact]
    public void Every_order_the_game_sets_comes_from_the_one_table()
    {
        // Each public static field is unboxed as an int, so a field of another type there would
        // make this throw.
        var table = typeof(ExecutionOrders).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (int)f.GetValue(null)!).ToHashSet();
        var strays = typeof(StatsManager).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<ExecutionOrderAttribute>() is { } a && !table.Contains(a.Order))
            .Select(t => t.Name + " " + OrderOf(t));
        // A failure lists each stray type's name with its order.
        Assert.Empty(strays);
    }
}
