using Zenthrall.Platform;

namespace Zenthrall.Progress;

/// <summary>Opens the journal's digest beside it and keeps it up to date: after every batch the
/// journal writes (on its writer thread), and once at start on a worker for the rows of earlier
/// versions that never had one.</summary>
public static class ProgressDigest
{
    public static JournalDigest Attach(JournalStore journal, string dataDir)
    {
        if (journal == null || !journal.IsOpen) return null;
        var digest = JournalDigest.Open(dataDir, Log.Warn);
        journal.BatchWritten += _ => digest.CatchUp();
        Task.Run(digest.CatchUp);
        return digest;
    }
}
