using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>
/// The journal and the block schedule of one engine: opened by the host with the settings file,
/// reached by the game as <see cref="share"/>. Absent (null) where no journal was opened, as in most
/// tests: games then play without one.
/// </summary>
public sealed class Learning
{
    public static Learning share => Engine.Current?.Singletons.Get<Learning>();

    public JournalStore Journal { get; }
    public LearnSchedule Schedule { get; }
    /// <summary>The journal summed up per game, per place and per wrong digit (the progress screen,
    /// the mistake map); null where there is none.</summary>
    public JournalDigest Digest { get; init; }
    /// <summary>The UTC clock of the journal's rows, in milliseconds (tests set their own).</summary>
    public Func<long> UtcNowMs { get; }

    public Learning(JournalStore journal, double desiredRetention = Fsrs6.DefaultRetention, TimeZoneInfo zone = null, Func<long> utcNowMs = null)
    {
        Journal = journal;
        Schedule = new LearnSchedule(journal, desiredRetention, zone);
        UtcNowMs = utcNowMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>Makes this the journal of <paramref name="engine"/>.</summary>
    public Learning Attach(Engine engine)
    {
        engine.Singletons.Set(this);
        return this;
    }

    public long Now => UtcNowMs();

    /// <summary>A recorder for a new run of <paramref name="mode"/> from <paramref name="firstPlace"/>.</summary>
    public KeyJournal StartRun(string mode, int firstPlace, double startSeconds) =>
        new(Journal, Schedule, mode, firstPlace, startSeconds, UtcNowMs);

    /// <summary>Blocks to review now.</summary>
    public int DueCount() => Schedule.DueBlocks(Now).Count;
}
