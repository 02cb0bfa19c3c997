/*
 * Copies bytes both ways between a loopback port and a server's port, so that a test can simulate
 * an outage. Up starts the listener and an accept loop, which opens one connection to the target
 * for each client and starts a pump per direction; Down cancels them and closes the sockets listed
 * in _open. The port is fixed at construction, so clients keep one address through repeated Up and
 * Down.
 */
using System.Net;
using System.Net.Sockets;

namespace Halvoren.App.Tests.Push;

/// <summary>
/// A loopback port in front of a server that the test can take down and bring back: while down,
/// nothing listens there (connections are refused, as with a stopped service) and every relayed
/// connection is cut.
/// </summary>
internal sealed class TcpRelay : IDisposable
{
    private readonly int _targetPort;
    private readonly List<TcpClient> _open = [];
    private TcpListener? _listener;
    private CancellationTokenSource? _up;

    public TcpRelay(int targetPort)
    {
        _targetPort = targetPort;
        // Port 0 lets the system pick a free port; the probe then gives it up, so connections are
        // refused until Up.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Counted before the target is tried, and not reset by Down, so it includes clients dropped
    /// because the server refused the connection.
    /// </summary>
    public int Accepted { get; private set; }

    public void Up()
    {
        if (_listener != null) return;
        _up = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, Port);
        // Lets a second Up bind while cut connections from before still linger on the port.
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _ = AcceptAsync(_listener, _up.Token);
    }

    public void Down()
    {
        _up?.Cancel();
        _up?.Dispose();
        _up = null;
        _listener?.Dispose();
        _listener = null;
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    private async Task AcceptAsync(TcpListener listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await listener.AcceptTcpClientAsync(ct); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            Accepted++;
            var outbound = new TcpClient();
            try { await outbound.ConnectAsync(IPAddress.Loopback, _targetPort, ct); }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_open) { _open.Add(inbound); _open.Add(outbound); }
            _ = PumpAsync(inbound, outbound, ct);
            _ = PumpAsync(outbound, inbound, ct);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to, CancellationToken ct)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream(), ct); }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or SocketException) { }
        // Whichever direction ends first closes both sockets, which makes the other pump's copy
        // fail or end.
        from.Dispose();
        to.Dispose();
    }

    public void Dispose() => Down();
}
