using System.Net;
using System.Net.Sockets;

namespace WardZero.Services.Tests.Game;

/// <summary>
/// A loopback relay in front of the service that a test can turn bad: pass traffic through, hold
/// every new request without ever answering, or drop connections as a stopped service would.
/// </summary>
public sealed class StallingProxy : IDisposable
{
    public enum Mode { Pass, Stall, Drop }

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int target;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = [];

    public StallingProxy(Uri service)
    {
        target = service.Port;
        listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = AcceptLoop();
    }

    public Uri Url { get; }

    public volatile Mode Current = Mode.Pass;

    /// <summary>Connections taken since the start (each request may use a new one).</summary>
    public int Accepted;

    /// <summary>Closes every connection now open (a service that goes away mid-call).</summary>
    public void DropAll()
    {
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref Accepted);
            switch (Current)
            {
                case Mode.Drop:
                    client.Dispose();
                    break;
                case Mode.Stall:
                    lock (open) open.Add(client); // read nothing, answer nothing
                    break;
                default:
                    lock (open) open.Add(client);
                    _ = Relay(client);
                    break;
            }
        }
    }

    private async Task Relay(TcpClient client)
    {
        using var upstream = new TcpClient();
        try
        {
            await upstream.ConnectAsync(IPAddress.Loopback, target, stop.Token);
            var a = client.GetStream();
            var b = upstream.GetStream();
            await Task.WhenAny(Pump(a, b), Pump(b, a));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task Pump(Stream from, Stream to)
    {
        var buffer = new byte[16384];
        int n;
        while ((n = await from.ReadAsync(buffer, stop.Token)) > 0)
        {
            if (Current == Mode.Stall) await Task.Delay(Timeout.Infinite, stop.Token); // hold a call that was on its way
            await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        DropAll();
        stop.Dispose();
    }
}
