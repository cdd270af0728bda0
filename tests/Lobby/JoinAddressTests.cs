/*
 * Checks how address text is read, how the command line treats it, how the recent list is kept,
 * and which local addresses a host shows. The parser's cases stand in one table, and each is put
 * to both JoinAddress.TryParse and HostOptions.IsJoinAddress, so the two cannot drift apart. The
 * list tests go through a MemoryStore, where the whole list is one string with spaces between the
 * addresses.
 */
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Platform;
using Problem = Zenthrall.Lobby.JoinAddress.Problem;

namespace Zenthrall.Tests.Lobby;

/// <summary>The address parser of the join screen and of --join, and the remembered addresses.</summary>
public class JoinAddressTests
{
    /// <summary>
    /// Each row is the text, the expected problem and the normalised form, which is null when there
    /// is a problem. The address is judged before the port: a name with a good port is Malformed,
    /// and BadPort appears only after a good address.
    /// </summary>
    public static readonly TheoryData<string, Problem, string> Table = new()
    {
        // good: the default port, a port of its own, spaces around, edge values
        { "192.168.1.20", Problem.None, "192.168.1.20:21018" },
        { "192.168.1.20:21018", Problem.None, "192.168.1.20:21018" },
        { "  10.0.0.7:4000 ", Problem.None, "10.0.0.7:4000" },
        { "127.0.0.1:1", Problem.None, "127.0.0.1:1" },
        { "223.255.255.254:65535", Problem.None, "223.255.255.254:65535" },
        { "1.0.0.0", Problem.None, "1.0.0.0:21018" },
        // nothing typed
        { "", Problem.Empty, null },
        { "   ", Problem.Empty, null },
        { null, Problem.Empty, null },
        // not a dotted quad: short, long, names, IPv6, octal-looking, signs, spaces, garbage
        { "192.168.1", Problem.Malformed, null },
        { "192.168.1.20.5", Problem.Malformed, null },
        { "192.168.1.", Problem.Malformed, null },
        { ".192.168.1.20", Problem.Malformed, null },
        { "192..168.1", Problem.Malformed, null },
        { "192.168.1.256", Problem.Malformed, null },
        { "192.168.001.20", Problem.Malformed, null },
        { "010.1.1.1", Problem.Malformed, null },
        { "3232235796", Problem.Malformed, null },
        { "0x7f.0.0.1", Problem.Malformed, null },
        { "+1.2.3.4", Problem.Malformed, null },
        { "1.2.3.-4", Problem.Malformed, null },
        { "192.168. 1.20", Problem.Malformed, null },
        { "localhost", Problem.Malformed, null },
        { "study-pc.local:21018", Problem.Malformed, null },
        { "::1", Problem.Malformed, null },
        { "[::1]:21018", Problem.Malformed, null },
        { "fe80::1", Problem.Malformed, null },
        { "192.168.1.20:21018:5", Problem.Malformed, null },
        { "１９２.168.1.20", Problem.Malformed, null }, // full-width digits are not ASCII digits
        { "192.168.1.20\0", Problem.Malformed, null },
        { new string('1', 10_000), Problem.Malformed, null },
        { "1.2.3.4" + new string(' ', 500), Problem.Malformed, null },
        // a good address with a bad port
        { "192.168.1.20:", Problem.BadPort, null },
        { "192.168.1.20:0", Problem.BadPort, null },
        { "192.168.1.20:65536", Problem.BadPort, null },
        { "192.168.1.20:99999", Problem.BadPort, null },
        { "192.168.1.20:021018", Problem.BadPort, null },
        { "192.168.1.20:-1", Problem.BadPort, null },
        { "192.168.1.20:port", Problem.BadPort, null },
        // well formed, but no computer's
        { "0.0.0.0", Problem.NotAHost, null },
        { "0.1.2.3:21018", Problem.NotAHost, null },
        { "224.0.0.1", Problem.NotAHost, null },
        { "239.255.255.250", Problem.NotAHost, null },
        { "255.255.255.255", Problem.NotAHost, null },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void An_address_is_read_strictly(string text, Problem expected, string normalised)
    {
        Assert.Equal(expected, JoinAddress.TryParse(text, 21018, out var a));
        // The result is looked at only when parsing succeeded; a failed parse promises nothing
        // about it.
        if (expected == Problem.None) Assert.Equal(normalised, a.ToString());
        // the command line takes exactly what the screen takes
        if (text != null) Assert.Equal(expected == Problem.None, HostOptions.IsJoinAddress(text));
    }

    [Fact]
    public void The_command_line_keeps_the_address_in_the_screens_form_with_its_game_port()
    {
        // The address has no port of its own, so the game port passed to ValidateCompetition fills
        // it in: 30000, not the default. A null result means the options were accepted.
        var o = new HostOptions { Join = true, JoinAddress = " 192.168.1.20 ", GamePort = null };
        Assert.Null(o.ValidateCompetition(null, "30000"));
        Assert.Equal("192.168.1.20:30000", o.JoinAddress);
        var bad = new HostOptions { Join = true, JoinAddress = "192.168.001.20" };
        // On failure the returned text names the option at fault; here the part "001" has leading
        // zeros.
        Assert.Contains("--join expects", bad.ValidateCompetition(null));
    }

    /// <summary>
    /// Turns test text into an address and asserts that it parsed, so a slip in a test's own data
    /// fails here and not later in the list checks.
    /// </summary>
    private static JoinAddress A(string text)
    {
        Assert.Equal(Problem.None, JoinAddress.TryParse(text, 21018, out var a));
        return a;
    }

    [Fact]
    public void Five_addresses_are_kept_newest_first_without_duplicates()
    {
        var store = new MemoryStore();
        // A store that was never written gives an empty list, not an error.
        Assert.Empty(RecentAddresses.Load(store));
        // Six go in and five are kept, so the first one, ending in .1, is pushed out.
        foreach (var s in new[] { "10.0.0.1", "10.0.0.2", "10.0.0.3", "10.0.0.4", "10.0.0.5", "10.0.0.6" })
            RecentAddresses.Remember(store, A(s));
        Assert.Equal(new[] { "10.0.0.6:21018", "10.0.0.5:21018", "10.0.0.4:21018", "10.0.0.3:21018", "10.0.0.2:21018" },
            RecentAddresses.Load(store).Select(a => a.ToString()));
        // joined again: moved to the top, not listed twice
        RecentAddresses.Remember(store, A("10.0.0.3:21018"));
        // Moving an address up costs no other its place: it leaves fourth position, and those that
        // stood above it shift down by one.
        Assert.Equal(new[] { "10.0.0.3:21018", "10.0.0.6:21018", "10.0.0.5:21018", "10.0.0.4:21018", "10.0.0.2:21018" },
            RecentAddresses.Load(store).Select(a => a.ToString()));
        // another port of the same computer is another room
        RecentAddresses.Remember(store, A("10.0.0.3:4000"));
        // Address and port together make an entry, so the same computer is listed twice. The new
        // entry makes six, and the last, ending in .2, drops out.
        Assert.Equal("10.0.0.3:4000 10.0.0.3:21018 10.0.0.6:21018 10.0.0.5:21018 10.0.0.4:21018", store.GetString(RecentAddresses.Key));
        Assert.True(store.Flushes > 0);
    }

    /// <summary>
    /// In the first case the address ending in .1 comes once bare and once with the default port;
    /// both read as the same and are kept once. In the last, eight bad words stand before the good
    /// one, so the limit of five counts good addresses and not words.
    /// </summary>
    [Theory]
    [InlineData("garbage 10.0.0.1 010.0.0.2 10.0.0.1:21018 ::1 10.0.0.3", "10.0.0.1:21018 10.0.0.3:21018")]
    [InlineData("", "")]
    [InlineData("a b c d e f g h 10.0.0.9", "10.0.0.9:21018")]
    public void A_damaged_stored_list_keeps_only_its_good_addresses(string stored, string kept)
    {
        var store = new MemoryStore();
        store.SetString(RecentAddresses.Key, stored);
        Assert.Equal(kept, string.Join(' ', RecentAddresses.Load(store)));
        // One word of 100,000 digits is no address, and loading must give an empty list rather
        // than throw.
        store.SetString(RecentAddresses.Key, new string('1', 100_000));
        Assert.Empty(RecentAddresses.Load(store));
    }

    [Fact]
    public void The_host_shows_its_bind_address_or_addresses_others_can_reach()
    {
        // A bind address that is given comes back as it is, even a loopback one; the filters below
        // apply only to the search made for null.
        Assert.Equal(new[] { "127.0.0.2" }, Zenthrall.Platform.Net.LocalAddresses.Find("127.0.0.2").Select(a => a.ToString()));
        var found = Zenthrall.Platform.Net.LocalAddresses.Find(null);
        // The count depends on the machine: with no usable network it is zero, and the checks
        // below then pass over an empty list.
        Assert.InRange(found.Count, 0, 2);
        Assert.All(found, a =>
        {
            Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, a.AddressFamily);
            Assert.False(System.Net.IPAddress.IsLoopback(a));
            // Leaves out the link-local IPv4 range, which a computer gives itself when no address
            // was assigned to it.
            Assert.False(a.GetAddressBytes()[0] == 169 && a.GetAddressBytes()[1] == 254);
        });
    }
}
