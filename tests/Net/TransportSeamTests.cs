/*
 * Reads C# sources under the repository root as text and matches them against patterns, so a name
 * in a comment or string counts too. Sources lists the files, leaving out build folders, and each
 * test compares the names of those that match.
 */
using System.Text.RegularExpressions;

namespace Zenthrall.Tests.Net;

/// <summary>The shape the layer keeps: the UDP library in one file, an engine core that knows nothing
/// of the network.</summary>
public class TransportSeamTests
{
    static IEnumerable<string> Sources(params string[] folder) =>
        Directory.EnumerateFiles(Path.Combine(new[] { RepoPaths.Root }.Concat(folder).ToArray()), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    [Fact]
    public void Only_the_transport_file_names_the_UDP_library()
    {
        var naming = Sources("src").Where(f => Regex.IsMatch(File.ReadAllText(f), @"\bLiteNetLib\b"))
            .Select(Path.GetFileName).ToList();
        Assert.Equal(new[] { "LiteNetTransport.cs" }, naming);
    }

    [Fact]
    public void The_engine_core_does_not_depend_on_the_network_layer()
    {
        // Lets System.Net and System.Net.Sockets through, but catches Platform.Net, NetOptions and
        // other uses of Net followed by a dot.
        var naming = Sources("src", "platform", "Core").Where(f => Regex.IsMatch(File.ReadAllText(f), @"(?<!System)\.Net\.|\bNet\.(?!Sockets)|Platform\.Net\b|NetOptions"))
            .Select(Path.GetFileName).ToList();
        Assert.Empty(naming);
    }
}
