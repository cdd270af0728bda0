using System.Globalization;
using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>The texts of the learn screens that take numbers, from the language table.</summary>
public static class LearnTexts
{
    public static string Get(string key) => Localization.Get(key);

    public static string Format(string key, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Localization.Get(key), args);

    /// <summary>"Block 3 · decimals 21–30".</summary>
    public static string Block(int block) =>
        Format("learn_block", block, BlockGrading.FirstPlace(block), BlockGrading.FirstPlace(block) + BlockGrading.BlockSize - 1);

    /// <summary>"3 blocks to review", "1 block to review", "Nothing to review".</summary>
    public static string Due(int count) => count switch
    {
        0 => Get("learn_due_none"),
        1 => Get("learn_due_one"),
        _ => Format("learn_due", count),
    };

    /// <summary>"2 of 3 weak spots left", "1 of 1 weak spot left".</summary>
    public static string Left(int left, int total) =>
        total == 1 ? Format("drill_progress_one", left) : Format("drill_progress", left, total);

    public static string NewBlocks(int count) => count == 1 ? Get("learn_count_one") : Format("learn_count", count);

    /// <summary>When a block comes due, from <paramref name="nowMs"/>: "later today", "tomorrow",
    /// "in 5 days", with the date for anything past tomorrow ("in 5 days · 30 Dec").</summary>
    public static string When(LearnSchedule schedule, long dueMs, long nowMs)
    {
        int days = schedule.DaysBetween(nowMs, dueMs);
        if (days <= 0) return Get("learn_when_today");
        if (days == 1) return Get("learn_when_tomorrow");
        var date = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(dueMs), TimeZoneInfo.Local);
        string day = Localization.Language.StartsWith("Chinese", StringComparison.Ordinal)
            ? string.Format(CultureInfo.InvariantCulture, "{0}月{1}日", date.Month, date.Day)
            : date.ToString("d MMM", CultureInfo.InvariantCulture);
        return Format("learn_when_days", days) + " · " + day;
    }
}
