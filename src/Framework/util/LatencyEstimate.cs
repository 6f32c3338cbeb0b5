namespace GRELK;

/// <summary>
/// Estimates the request-to-response time of a server exchange and the server's clock from it.
/// The first measurement stays the reference; later ones are blended 0.2 reference + 0.8 measured.
/// </summary>
public sealed class LatencyEstimate
{
    private ulong serverTime;
    private ushort lastRTT;
    private ushort currentRTT;
    private float currentClientTime;
    private readonly Func<float> _gameTime;

    /// <summary>An estimator on the framework world's game clock.</summary>
    public LatencyEstimate()
        : this(static () => (float)CoreWorld.Required.Time.Time)
    {
    }

    /// <summary>An estimator on the given game clock (seconds).</summary>
    public LatencyEstimate(Func<float> gameTime) => _gameTime = gameTime;

    public ulong ServerTime => serverTime;

    public ushort RTT => currentRTT;

    public ushort Latency => (ushort)(currentRTT / 2);

    public void ServerTimeRequest() => currentClientTime = _gameTime();

    public void ServerTimeResponse(ulong resposeTime)
    {
        var measured = (_gameTime() - currentClientTime) * 1000f;
        if (lastRTT == 0)
        {
            currentRTT = ToMilliseconds(measured);
            lastRTT = currentRTT;
        }
        else
            currentRTT = ToMilliseconds(0.2f * lastRTT + 0.8f * measured);
        serverTime = resposeTime + (ulong)(currentRTT / 2);
    }

    public void Reset()
    {
        serverTime = 0;
        lastRTT = 0;
        currentRTT = 0;
    }

    // Milliseconds are kept in 16 bits; a negative or huge measure is held at the ends instead of wrapping.
    private static ushort ToMilliseconds(float ms) => (ushort)Math.Clamp(ms, 0f, ushort.MaxValue);
}
