/*
 * Checks that Unix times survive the trip to local time and back in several time zones. Each case
 * switches the process to one zone through the TZ variable, converts both ways and restores the
 * variable. The theory attribute skips the cases where zone data is missing.
 */
using GRELK;

namespace Framework.Tests.util;

/// <summary>A theory that reports itself skipped when this machine has no time-zone database.</summary>
internal sealed class TimeZonesTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so a missing database is reported as a skip
    /// and not as failures.
    /// </summary>
    public TimeZonesTheoryAttribute()
    {
        try
        {
            _ = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            Skip = "no time-zone database here (apt-get install tzdata)";
        }
    }
}

public sealed class UnixTimeZoneTests
{
    public static TheoryData<string, long> ZonesAndTimes()
    {
        var data = new TheoryData<string, long>();
        // Both instants that read 01:30 local time in New York on the night the clocks go back.
        long[] times = [0, 1_636_263_000, 1_636_266_600, 1_700_000_000, -1_000_000_000];
        // Six zones with five times each give 30 cases.
        foreach (var zone in new[] { "America/New_York", "Asia/Shanghai", "Australia/Lord_Howe", "Pacific/Chatham", "Asia/Kathmandu", "UTC" })
            foreach (var t in times)
                data.Add(zone, t);
        return data;
    }

    [TimeZonesTheory]
    [MemberData(nameof(ZonesAndTimes))]
    public void Unix_time_round_trips_in_every_time_zone_even_in_the_repeated_hour(string zone, long t)
    {
        var before = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", zone);
        // .NET caches the local zone, so a changed TZ takes effect only once the cache is cleared;
        // the same holds when it is restored.
        TimeZoneInfo.ClearCachedData();
        try
        {
            var local = Utils.UnixTimestamp2LocalTime(t);
            Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddSeconds(t), TimeZoneInfo.FindSystemTimeZoneById(zone)), DateTime.SpecifyKind(local, DateTimeKind.Unspecified));
            // In the repeated hour two instants share one clock reading, so local must be passed
            // on as received: a rebuilt DateTime would lose the mark that tells them apart.
            Assert.Equal(t, Utils.LocalTime2UnixTimestamp(local));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", before);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
