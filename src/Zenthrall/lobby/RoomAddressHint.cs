using System.Globalization;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lobby;

/// <summary>
/// On the host's game room, in place of the room's hint: the address at which the other players
/// can join by address ("Others can also join at 192.168.1.20"), for a network whose broadcasts do
/// not reach them. The port is added when it is not the usual one. Clients keep the hint.
/// </summary>
public sealed class RoomAddressHint : Behaviour
{
    public GameObject hint;
    public Label address;
    private bool shownForHost;
    private string addresses;

    protected override void OnEnable()
    {
        shownForHost = false;
        addresses = null;
        Show();
    }

    // a cheap look each frame: the host starts a moment after the room opens
    protected override void LateUpdate()
    {
        var lobby = GameNetworkControl.share;
        bool host = lobby != null && lobby.isHost && lobby.serverActive;
        if (host != shownForHost) Show();
    }

    private void Show()
    {
        var lobby = GameNetworkControl.share;
        shownForHost = lobby != null && lobby.isHost && lobby.serverActive;
        if (shownForHost && addresses == null)
        {
            var found = LocalAddresses.Find(gameObject.Engine.Options.Network.BindAddress);
            string port = lobby.networkPort == NetOptions.DefaultGamePort ? "" : ":" + lobby.networkPort.ToString(CultureInfo.InvariantCulture);
            addresses = string.Join("  ·  ", found.Select(a => a + port));
        }
        bool show = shownForHost && addresses.Length > 0;
        if (show) address.text = string.Format(CultureInfo.InvariantCulture, Localization.Get("net_room_address"), addresses);
        address.gameObject.SetActive(show);
        hint.SetActive(!show);
    }

    public static RoomAddressHint Build(GameObject screen, GameObject hint)
    {
        var shown = screen.AddComponent<RoomAddressHint>();
        shown.hint = hint;
        var pos = hint.LocalPosition;
        shown.address = Menus.MenuStyle.Text(screen, "Address", pos.X, pos.Y, Menus.MenuStyle.SmallSize - 2, Menus.MenuStyle.Gold, maxWidth: 620);
        shown.address.gameObject.SetActive(false);
        return shown;
    }

    /// <summary>The addresses shown to the host ("" when none; tests).</summary>
    public string Shown => address.gameObject.ActiveSelf ? address.text : "";
}
