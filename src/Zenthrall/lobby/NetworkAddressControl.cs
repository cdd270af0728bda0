using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>LAN discovery (provisional until the network layer is in).</summary>
public sealed class NetworkAddressControl : Behaviour
{
    public const int BroadcastPort = 21017;
    public const int DefaultGamePort = 21018;

    private static readonly PerEngine<NetworkAddressControl> instances = new();

    public static NetworkAddressControl share
    {
        get
        {
            var s = instances.Get();
            if (s != null) return s;
            var go = new GameObject("NetworkAddress Controller");
            go.MarkSurvivesSceneLoad();
            s = go.AddComponent<NetworkAddressControl>();
            instances.Set(s);
            return s;
        }
    }

    public Action<string, string> foundBattleDetail;

    public bool isPortAvailable => true;
    public void BroadcastAddress() { }
    public void ListenBroadcastedAddress() { }
    public void StopNetwork() { }
    public void AnnouncementHeard(string fromAddress, string data) => foundBattleDetail?.Invoke(fromAddress, data);
}
