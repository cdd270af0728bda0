using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>The match-wide coordinator of the play scene (networking comes with the multiplayer layer).</summary>
public sealed class NetPlayerManager : Behaviour, IMatchSession
{
    /// <summary>The name of the scene object that carries the coordinator; players look it up.</summary>
    public const string ObjectName = "NetPlayerManager";
    public NetworkGameControl control;
    public List<NetPlayerData> playersRoom = new();
    public NetPlayerData localPlayer;
    public int numberOfPlayer;
    public int highestDigitCount;

    public delegate void ShowMessage(string text, float displayTime);
    public ShowMessage message;

    public bool IsServer => false;
    public int HighestDigitCount => highestDigitCount;
    public int NumberOfPlayer => numberOfPlayer;
    public int LocalPlayerIndex => localPlayer != null ? localPlayer.playerIndex : -1;
    public void ReportDigitCount(int count) { }
    public void ReportStop() { }
    public void SendVerdict(int playerIndex, bool win) { }
    public void Disconnect() { }
}
