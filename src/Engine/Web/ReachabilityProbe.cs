/*
 * Serves a cached reading under a lock and calls Ask when there is none or it has expired. Ask
 * looks through the adapters that are up and prefers a local network to carrier data, and carrier
 * data to none. If the system cannot tell, the answer is a local network.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine.Web;

/// <summary>Asks the operating system whether any network is up; the answer is kept for a moment since the question is slow.</summary>
internal sealed class ReachabilityProbe
{
    /// <summary>
    /// Frequency is timer ticks per second, so an answer lasts two seconds.
    /// </summary>
    private static readonly long CacheTicks = Stopwatch.Frequency * 2;

    private readonly Lock _gate = new();
    private long _checkedAt;
    private Reachability _last;
    /// <summary>
    /// Tells "not asked yet" apart from a real None, which is also the initial value of _last.
    /// </summary>
    private bool _hasAnswer;

    public Reachability Current
    {
        get
        {
            // Held during Ask as well, so callers arriving meanwhile wait and share the new
            // answer.
            lock (_gate)
            {
                var now = Stopwatch.GetTimestamp();
                if (!_hasAnswer || now - _checkedAt > CacheTicks)
                {
                    _last = Ask();
                    _checkedAt = now;
                    _hasAnswer = true;
                }
                return _last;
            }
        }
    }

    internal static Reachability Ask()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable())
                return Reachability.None;
            var carrier = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up)
                    continue;
                switch (nic.NetworkInterfaceType)
                {
                    // Moves on to the next adapter; with just loopback and tunnels up, the result
                    // is None.
                    case NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel:
                        continue;
                    case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp:
                        // Remembered rather than returned, because a later adapter can outrank it:
                        // Ppp followed by Ethernet, both up, gives LocalNetwork.
                        carrier = true;
                        continue;
                    default:
                        return Reachability.LocalNetwork;
                }
            }
            return carrier ? Reachability.CarrierData : Reachability.None;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            // When the system cannot tell, let requests try; they fail with their own error text.
            return Reachability.LocalNetwork;
        }
    }
}
