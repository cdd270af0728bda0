using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>One player of a running match (networking comes with the multiplayer layer).</summary>
public sealed class NetPlayerData : Behaviour
{
    public int playerIndex;
    public string playerName = "";
    public int numberOfPlayer;
    public bool allClientReady;
    public NetPlayerManager netManager;
    public NetworkGameControl gameControl;
    public SmallBoard smallBoard;
    public int currentDigit;
    public bool isStopped;
}
