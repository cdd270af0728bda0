/*
 * Runs the journal export through Program.Run inside the test process and checks the exit code,
 * the error text and the CSV. One row is stored first and the journal disposed, so the export has
 * to read it back from the data folder. The cases then go from a good path to unwritable paths, a
 * blank file name and an unused data folder.
 */
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Learn;

public class ExportJournalTests
{
    [Fact]
    public void The_command_line_export_writes_the_journal_and_exits_0_and_a_file_it_cannot_write_is_exit_2_with_the_reason()
    {
        using var dir = new TempFolder();
        using (var journal = JournalStore.Open(dir.Path, writerThread: false))
            journal.Add(new JournalRow(1_796_126_400_000, "training", 1, 1, 1, 1, true, 640));

        var errors = new StringWriter();
        int Export(string file) => Program.Run(new[] { "--data-dir", dir.Path, "--export-journal", file }, o => GameHost.Run(o), errors);

        Assert.Equal(0, Export(dir.File("out.csv")));
        Assert.Equal(new[] { "time,mode,game,position,expected,pressed,correct,ms", "1796126400000,training,1,1,1,1,1,640" },
            File.ReadAllLines(dir.File("out.csv")));

        // The first path lies in a folder that does not exist; the second is itself a folder.
        foreach (var bad in new[] { Path.Combine(dir.Path, "missing", "out.csv"), dir.Path })
        {
            // The writer is shared by the runs, so it is emptied to keep an earlier message from
            // satisfying the check.
            errors.GetStringBuilder().Clear();
            Assert.Equal(2, Export(bad));
            Assert.Contains("Cannot write the journal to", errors.ToString());
        }
        errors.GetStringBuilder().Clear();
        Assert.Equal(2, Program.Run(new[] { "--data-dir", dir.Path, "--export-journal", " " }, o => GameHost.Run(o), errors));
        Assert.Contains("--export-journal needs a file", errors.ToString());

        // a data folder that was never used: an empty export, and nothing made in the folder
        var fresh = Path.Combine(dir.Path, "never-used");
        Assert.Equal(0, Program.Run(new[] { "--data-dir", fresh, "--export-journal", dir.File("empty.csv") }, o => GameHost.Run(o), errors));
        Assert.Equal(new[] { "time,mode,game,position,expected,pressed,correct,ms" }, File.ReadAllLines(dir.File("empty.csv")));
        Assert.False(Directory.Exists(fresh));
    }
}
