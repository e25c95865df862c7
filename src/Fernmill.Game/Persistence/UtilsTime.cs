namespace Fernmill.Game.Persistence;

/// <summary>
/// Named time stamps in the progression record ("lastDay" and the others), stored as whole seconds since
/// 1970-01-01 00:00 UTC in a 64-bit integer, so a time reads back to the second.
/// </summary>
public static class UtilsTime
{
    public const string LastDayKey = "lastDay";

    private static string KeyOf(string? timeTip) => string.IsNullOrEmpty(timeTip) ? LastDayKey : timeTip;

    /// <summary>Stores <paramref name="time"/> under <paramref name="timeTip"/>, or "lastDay" when it is empty.</summary>
    public static void SaveTime(DateTime time, string? timeTip = "") => PlayerData.storage.Save(KeyOf(timeTip), ConvertDateTimeToLong(time));

    /// <summary>The stored time (local), or the epoch when nothing is stored.</summary>
    public static DateTime GetTime(string? timeTip = "") => ConvertLongToDateTime(PlayerData.storage.Load(KeyOf(timeTip), 0L));

    /// <summary>Whether the time under "lastDay" falls on today's local date.</summary>
    public static bool IsSameDay() => GetTime(LastDayKey).Date == Fernmill.Engine.Timing.Clock.Now.Date;

    /// <summary>Whether the stored time is the epoch (nothing stored, or reset).</summary>
    public static bool IsStartTime(string? timeTip = "") => PlayerData.storage.Load(KeyOf(timeTip), 0L) == 0L;

    public static void ResetStartTimer(string? timeTip = "") => PlayerData.storage.Save(KeyOf(timeTip), 0L);

    /// <summary>Whole seconds since the epoch; a time that is not marked UTC is taken as local time.</summary>
    public static long ConvertDateTimeToLong(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Utc ? time : DateTime.SpecifyKind(time, DateTimeKind.Local).ToUniversalTime();
        return (long)Math.Floor((utc - DateTime.UnixEpoch).TotalSeconds);
    }

    /// <summary>The local time <paramref name="seconds"/> after the epoch.</summary>
    public static DateTime ConvertLongToDateTime(long seconds) => DateTime.UnixEpoch.AddSeconds(seconds).ToLocalTime();
}
