using Zenthrall.Platform.Net;

namespace Zenthrall.Platform;

/// <summary>The multiplayer layer's options as a member of the engine's options, which know nothing
/// of the network (in this namespace so that every user of the engine's options sees it).</summary>
public static class NetEngineOptions
{
    extension(EngineOptions options)
    {
        /// <summary>Ports, addresses and limits of the multiplayer layer and the LAN discovery.</summary>
        public NetOptions Network
        {
            get => options.Part<NetOptions>();
            set => options.SetPart(value);
        }
    }
}
