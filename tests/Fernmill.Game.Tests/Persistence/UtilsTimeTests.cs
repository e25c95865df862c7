/*
 * Covers the time stamps that UtilsTime keeps in the player's storage as whole seconds since the
 * Unix epoch. A stamp is saved under a tip, and an empty tip stands for the key lastDay, which
 * IsSameDay also reads. The archive must be open before any stamp is saved, so the constructor
 * initializes it.
 */
using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Tests.Persistence;

public sealed class UtilsTimeTests : PersistenceHost
{
    public UtilsTimeTests() => ArchiveSystem.Initialize();

    [Fact]
    public void A_time_reads_back_to_the_second_after_a_restart()
    {
        var time = new DateTime(2025, 6, 7, 8, 9, 10, DateTimeKind.Local).AddMilliseconds(700);
        UtilsTime.SaveTime(time, "GiftTime");
        // Syncing comes before the restart so that the value read afterwards has to come from the
        // file; the 700 milliseconds are lost on the way.
        ArchiveSystem.SyncStorage();
        Restart();
        ArchiveSystem.Initialize();
        Assert.Equal(time.AddMilliseconds(-700), UtilsTime.GetTime("GiftTime"));
        Assert.Equal(UtilsTime.ConvertDateTimeToLong(time), PlayerData.storage.Load("GiftTime", 0L));
    }

    [Fact]
    public void An_empty_tip_means_last_day_and_absent_or_reset_times_are_the_epoch()
    {
        Assert.True(UtilsTime.IsStartTime(""));
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime(), UtilsTime.GetTime("Nothing"));
        UtilsTime.SaveTime(new DateTime(2024, 2, 3, 4, 5, 6, DateTimeKind.Utc), "");
        Assert.True(PlayerData.storage.HasKey("lastDay"));
        Assert.False(UtilsTime.IsStartTime(null));
        // After a reset the stamp counts as never set, the same as an absent key.
        UtilsTime.ResetStartTimer("lastDay");
        Assert.True(UtilsTime.IsStartTime(""));
    }

    [Fact]
    public void Same_day_compares_calendar_dates_of_the_last_day_stamp()
    {
        var clock = new FakeClock(new DateTime(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc));
        Clock.Current = clock;
        // The stamp is half past midnight on the current date, so it matches by calendar day and
        // not by closeness in time.
        UtilsTime.SaveTime(Clock.Now.Date.AddHours(0.5), "");
        Assert.True(UtilsTime.IsSameDay());
        clock.Advance(TimeSpan.FromDays(1));
        Assert.False(UtilsTime.IsSameDay());
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1_700_000_123L)]
    [InlineData(4_102_444_800L)] // past the 32-bit range of seconds
    public void Seconds_and_times_convert_both_ways(long seconds)
    {
        var time = UtilsTime.ConvertLongToDateTime(seconds);
        Assert.Equal(DateTimeKind.Local, time.Kind);
        Assert.Equal(seconds, UtilsTime.ConvertDateTimeToLong(time));
        // The same instant given as UTC must yield the same seconds as the local form above.
        Assert.Equal(seconds, UtilsTime.ConvertDateTimeToLong(DateTime.UnixEpoch.AddSeconds(seconds)));
    }
}
