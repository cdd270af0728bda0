using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// The stored choices of the listening mode: the pace (also the browser's reading pace), the group
/// of a recall, the variant and the first decimal. A fresh install listens from decimal 1, a digit
/// a second, to recall groups of 10.
/// </summary>
public static class ListenSettings
{
    public const string PaceKey = "ListenPaceMs", GroupKey = "ListenGroup", FollowKey = "ListenFollow", StartKey = "ListenStart";
    public const int SmallestGroup = 5, LargestGroup = 50, DefaultGroup = 10;
    /// <summary>The pace choices, seconds between two digits.</summary>
    public static readonly float[] Paces = { 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f };

    /// <summary>Seconds between two spoken digits, 0.5–2 (absent: 1).</summary>
    public static float Pace
    {
        get
        {
            if (!Store.HasKey(PaceKey)) return DigitSpeaker.DefaultPace;
            return Math.Clamp(Store.GetInt(PaceKey) / 1000f, DigitSpeaker.FastestPace, DigitSpeaker.SlowestPace);
        }
        set => Save(PaceKey, (int)Math.Round(Math.Clamp(value, DigitSpeaker.FastestPace, DigitSpeaker.SlowestPace) * 1000));
    }

    /// <summary>Digits heard before a recall, 5–50 (absent: 10).</summary>
    public static int Group
    {
        get => Store.HasKey(GroupKey) ? Math.Clamp(Store.GetInt(GroupKey), SmallestGroup, LargestGroup) : DefaultGroup;
        set => Save(GroupKey, Math.Clamp(value, SmallestGroup, LargestGroup));
    }

    /// <summary>True: type along as the digits are said; false: hear the group, then recall it.</summary>
    public static bool Follow
    {
        get => Store.GetInt(FollowKey) == 1;
        set => Save(FollowKey, value ? 1 : 0);
    }

    /// <summary>The first decimal place heard (1 or more).</summary>
    public static int Start
    {
        get => Math.Max(1, Store.GetInt(StartKey));
        set => Save(StartKey, Math.Max(1, value));
    }

    private static void Save(string key, int value)
    {
        Store.SetInt(key, value);
        Store.Flush();
    }
}
