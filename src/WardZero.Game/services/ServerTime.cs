using WardZero.Engine.Core;

namespace WardZero.Game.Services;

/// <summary>
/// The clock the daily wheel trusts. <see cref="Fetch"/> always answers on the main loop, with the
/// server's UTC time when it can be had and the device's UTC time otherwise.
/// </summary>
public interface IServerTime
{
    void Fetch(Action<DateTime> done);
}

public static class ServerTime
{
    /// <summary>The registered clock, else the device's.</summary>
    public static IServerTime For(GameWorld world) => world.Services.TryGet<IServerTime>() ?? new DeviceServerTime(world);
}

/// <summary>The device's own UTC clock (no service, or none reachable).</summary>
public sealed class DeviceServerTime(GameWorld world) : IServerTime
{
    public void Fetch(Action<DateTime> done) => done(world.Time.UtcNow);
}

/// <summary>The save service's clock; a failed call falls back to the device's UTC clock.</summary>
public sealed class ServiceServerTime(GameWorld world, SaveServiceClient client) : IServerTime
{
    public void Fetch(Action<DateTime> done) => MainLoop.For(world).Run(async () =>
    {
        DateTime now;
        try
        {
            now = await client.ServerUtcNowAsync();
        }
        catch (SaveServiceException e)
        {
            world.Log.Warning($"Server time not available ({e.Message}); using the device's UTC clock.");
            now = world.Time.UtcNow;
        }
        done(now);
    }, "Server time");
}
