using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lobby;

/// <summary>
/// LAN discovery of competitions: a hosting device announces itself every 500 ms with its
/// player's name; a searching device hears the announcements of this application and protocol
/// version only, and passes each one on with the sender's address to join.
/// </summary>
public sealed class NetworkAddressControl : NetworkDiscovery
{
    /// <summary>UDP port of the announcements.</summary>
    public const int BroadcastPort = NetOptions.DefaultDiscoveryPort;
    public const int DefaultGamePort = NetOptions.DefaultGamePort;
    /// <summary>The same on every copy of the game.</summary>
    public const int BroadcastKey = 0x5A3A7E11;
    public const int BroadcastVersion = 4000;
    public const int BroadcastSubVersion = 100;
    public const int BroadcastInterval = 500;

    /// <summary>Receiver of every announcement heard; empty when nobody is searching.</summary>
    public Action<string, string> foundBattleDetail;

    /// <summary>The single instance, made on first use; it survives every scene change.</summary>
    public static NetworkAddressControl share => Engine.Current.Singletons.GetOrCreate(Create);

    private static NetworkAddressControl Create()
    {
        var go = new GameObject("NetworkAddress Controller");
        go.MarkSurvivesSceneLoad();
        return go.AddComponent<NetworkAddressControl>();
    }

    protected override void Awake()
    {
        base.Awake();
        broadcastKey = BroadcastKey;
        broadcastVersion = BroadcastVersion;
        broadcastSubVersion = BroadcastSubVersion;
        broadcastInterval = BroadcastInterval;
        broadcastData = SystemInfo.deviceModel;
        // a room is listed only once its game port answers: forged announcements list nothing
        probeGamePort = true;
    }

    /// <summary>Prepares the discovery; false when it cannot be used (the screens show a network error).</summary>
    public bool isPortAvailable => running || Initialise();

    /// <summary>Announces the room (prepared first when nothing has yet).</summary>
    public void BroadcastAddress()
    {
        if (isPortAvailable) StartAnnouncing();
    }

    public void ListenBroadcastedAddress() => StartListening();

    public void StopNetwork()
    {
        if (running) Stop();
    }

    protected override void OnAnnouncementReceived(string fromAddress, string payload) => AnnouncementHeard(fromAddress, payload);

    public void AnnouncementHeard(string fromAddress, string data) => foundBattleDetail?.Invoke(fromAddress, data);

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        StopNetwork();
    }
}
