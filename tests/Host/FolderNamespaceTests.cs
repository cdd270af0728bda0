using System.Text.RegularExpressions;

namespace Zenthrall.Tests.Host;

/// <summary>Each folder of the game is a namespace, so that what one folder uses of another shows
/// in its usings; the match knows nothing of the lobby (it reaches its room through IMatchRoom).</summary>
public class FolderNamespaceTests
{
    static readonly string Game = Path.Combine(RepoPaths.Root, "src", "Zenthrall");

    static IEnumerable<(string folder, string file, string text)> Sources()
    {
        foreach (var dir in Directory.EnumerateDirectories(Game))
        {
            var folder = Path.GetFileName(dir);
            if (folder is "bin" or "obj" or "assets" or "packaging") continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
                yield return (folder, Path.GetRelativePath(Game, file), File.ReadAllText(file));
        }
    }

    [Fact]
    public void Every_file_is_in_the_namespace_of_its_folder_and_the_match_and_the_play_core_do_not_use_the_lobby()
    {
        var wrong = new List<string>();
        foreach (var (folder, file, text) in Sources())
        {
            var expected = "Zenthrall." + char.ToUpperInvariant(folder[0]) + folder[1..];
            var declared = Regex.Match(text, @"^namespace ([\w.]+)\s*;", RegexOptions.Multiline).Groups[1].Value;
            if (declared != expected) wrong.Add($"{file}: namespace {declared} (not {expected})");
            if (folder is "match" or "game" && Regex.IsMatch(text, @"\bZenthrall\.Lobby\b"))
                wrong.Add($"{file}: uses Zenthrall.Lobby");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
