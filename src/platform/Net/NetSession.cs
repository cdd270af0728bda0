namespace Zenthrall.Platform.Net;

/// <summary>The running network state of one lobby manager: server, client, objects, messages.</summary>
internal sealed class NetSession
{
    public static NetSession ForEngine(Engine e) => e.Singletons.Get<NetSession>();

    public bool ServerActive { get; private set; }
    public bool ClientActive { get; private set; }
    public NetConnection ClientConnection { get; private set; }
    public IReadOnlyList<NetConnection> Connections => connections;
    private readonly List<NetConnection> connections = new();

    public bool IsServerObject(NetworkIdentity id) => ServerActive && id.netId != 0;
    public bool IsClientObject(NetworkIdentity id) => ClientActive && id.netId != 0;
    public void IdentityAwake(NetworkIdentity id) { }
    public void IdentityDestroyed(NetworkIdentity id) { }
    public bool SendCommand(NetworkBehaviour b, int hash, Action<NetWriter> args) => false;
    public bool SendRpc(NetworkBehaviour b, int hash, Action<NetWriter> args) => false;
    public bool SendLobbyReady(NetworkLobbyPlayer p, bool ready) => false;
}
