/*
 * Checks that ServiceRegistry creates a service lazily, only once, and never replaces one that was
 * set beforehand.
 */
using WardZero.Engine.Services;

namespace WardZero.Engine.Tests.Core;

public class ServiceRegistryTests
{
    private interface IThing;

    private sealed class Thing : IThing;

    [Fact]
    public void GetOrAdd_makes_the_service_once_and_hands_back_a_registered_one()
    {
        var services = new ServiceRegistry();
        // Counts factory runs, since two equal references alone would not show that the second
        // factory was left uncalled.
        int made = 0;
        var first = services.GetOrAdd<IThing>(() => { made++; return new Thing(); });
        var second = services.GetOrAdd<IThing>(() => { made++; return new Thing(); });
        Assert.Same(first, second);
        Assert.Equal(1, made);
        Assert.Same(first, services.Get<IThing>());

        // One set beforehand is kept and the factory is not called.
        var mine = new Thing();
        // A fresh registry is needed because the first one already holds an IThing. The throwing
        // factory turns an unwanted call into a failure.
        var other = new ServiceRegistry();
        other.Set<IThing>(mine);
        Assert.Same(mine, other.GetOrAdd<IThing>(() => throw new InvalidOperationException("must not be called")));
    }
}
