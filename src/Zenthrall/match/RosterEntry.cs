namespace Zenthrall.Match;

/// <summary>Where a player of a match stands, as this device knows it.</summary>
public enum PlayerStatus
{
    /// <summary>Still typing.</summary>
    Playing,
    /// <summary>The player's game stopped (lives used up, fallen behind).</summary>
    Stopped,
    /// <summary>The player left the match.</summary>
    Disconnected,
    /// <summary>The host's verdict: a winner.</summary>
    Won,
    /// <summary>The host's verdict: not a winner.</summary>
    Lost,
}

/// <summary>
/// One player's facts in a match on this device: index, name, head start, count of correct digits
/// and status.
/// Written only by the network side (what arrives for the player, its stop, its logout) and by the
/// host's verdicts; a board shows it and the host's judgement reads it. <see cref="Changed"/> is
/// raised after every change.
/// </summary>
public sealed class RosterEntry
{
    public RosterEntry(int playerIndex, string name, bool isLocal)
    {
        PlayerIndex = playerIndex;
        Name = name ?? "";
        IsLocal = isLocal;
    }

    /// <summary>The player's index in the match.</summary>
    public int PlayerIndex { get; }
    /// <summary>The player's name from the lobby.</summary>
    public string Name { get; private set; }
    /// <summary>This device's own player.</summary>
    public bool IsLocal { get; }
    /// <summary>Correct digits as last reported (the head start included).</summary>
    public int Count { get; private set; }
    /// <summary>The digits the host gave the player at the start (0 to 100).</summary>
    public int HeadStart { get; private set; }
    public PlayerStatus Status { get; private set; }
    /// <summary>The player's game is no longer running here (any status but playing).</summary>
    public bool IsStopped => Status != PlayerStatus.Playing;

    /// <summary>Raised after any change of the entry.</summary>
    public event Action<RosterEntry> Changed;

    /// <summary>The player's name as last sent.</summary>
    public void SetName(string name)
    {
        name ??= "";
        if (name == Name) return;
        Name = name;
        Changed?.Invoke(this);
    }

    /// <summary>The player's count as last reported.</summary>
    public void SetCount(int count)
    {
        if (count == Count) return;
        Count = count;
        Changed?.Invoke(this);
    }

    /// <summary>The player's head start as last sent.</summary>
    public void SetHeadStart(int digits)
    {
        if (digits == HeadStart) return;
        HeadStart = digits;
        Changed?.Invoke(this);
    }

    /// <summary>The player's game stopped; nothing once the entry has a status.</summary>
    public void MarkStopped() => SetFirstStatus(PlayerStatus.Stopped);

    /// <summary>The player left; nothing once the entry has a status.</summary>
    public void MarkDisconnected() => SetFirstStatus(PlayerStatus.Disconnected);

    /// <summary>The host's verdict: always taken, over any earlier status.</summary>
    public void SetVerdict(bool win)
    {
        Status = win ? PlayerStatus.Won : PlayerStatus.Lost;
        Changed?.Invoke(this);
    }

    private void SetFirstStatus(PlayerStatus status)
    {
        if (IsStopped) return;
        Status = status;
        Changed?.Invoke(this);
    }
}
