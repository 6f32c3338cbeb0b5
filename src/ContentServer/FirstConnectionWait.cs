using System.Net;
using System.Net.Sockets;

namespace ContentServer;

/// <summary>
/// Watches a bound, listening socket on a thread of its own and runs a start once a connection
/// waits on it, without taking that connection: it stays queued for the server started then.
/// </summary>
internal sealed class FirstConnectionWait
{
    // How long one wait lasts before the stop flag is looked at again; a stop also wakes the wait at once.
    private const int WaitMicroseconds = 1_000_000;

    private readonly Socket _socket;
    private readonly Func<Task> _start;
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _stopping;
    private volatile bool _started;

    public FirstConnectionWait(Socket socket, Func<Task> start)
    {
        _socket = socket;
        _start = start;
        new Thread(Watch) { IsBackground = true, Name = "content server start" }.Start();
    }

    /// <summary>Ends the wait (closing the socket if no start ran) and waits for a start under way to finish.</summary>
    public async Task StopAsync()
    {
        _stopping = true;
        if (!_started)
            Wake();
        await _done.Task.ConfigureAwait(false);
    }

    /// <summary>Runs the start now, without waiting for a connection; nothing when it ran or the wait stopped.</summary>
    public void StartNow()
    {
        // A connection of our own is the connection the start waits for; the server then sees it close.
        if (!_started && !_stopping)
            Wake();
    }

    private void Watch()
    {
        try
        {
            while (!_stopping)
            {
                if (_socket.Poll(WaitMicroseconds, SelectMode.SelectRead))
                    break;
            }
            if (_stopping)
                _socket.Dispose();
            else
            {
                _started = true;
                _start().GetAwaiter().GetResult();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            _socket.Dispose();
        }
        finally
        {
            _done.TrySetResult();
        }
    }

    // A connection of our own makes the socket readable, so the watching thread sees the stop (or the start) now.
    private void Wake()
    {
        try
        {
            if (_socket.LocalEndPoint is not IPEndPoint at)
                return;
            using var wake = new Socket(at.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            var target = at.Address.Equals(IPAddress.Any) ? IPAddress.Loopback : at.Address.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : at.Address;
            wake.Connect(new IPEndPoint(target, at.Port));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed or started: the watching thread ends on its own.
        }
    }
}
