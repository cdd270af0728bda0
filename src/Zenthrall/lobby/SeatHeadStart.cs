using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Lobby;

/// <summary>
/// The head start beside one seat of the game room: "+20" on every device; on the host's a − and a
/// + button around it, which ask for the next step down or up (the host's own command, taken only
/// from the host). Other devices see the value and have no buttons.
/// </summary>
public sealed class SeatHeadStart : Behaviour
{
    public Label valueLabel;
    public GameObject minusButton, plusButton;
    /// <summary>The seat's name, and how wide it may be beside the value alone and beside the buttons.</summary>
    public Label nameLabel;
    public float nameWidth, nameWidthBesideButtons;
    /// <summary>The seat (the host's numbering).</summary>
    public int seat;
    /// <summary>The head start shown, digits.</summary>
    public int digits { get; private set; }
    /// <summary>This device is the host: the buttons are there.</summary>
    public bool editable { get; private set; }

    /// <summary>Makes the view of seat <paramref name="seatIndex"/>, with buttons on the host.</summary>
    public void Setup(int seatIndex, bool host)
    {
        seat = seatIndex;
        editable = host;
        if (minusButton != null) minusButton.SetActive(host);
        if (plusButton != null) plusButton.SetActive(host);
        if (nameLabel != null && nameWidth > 0) nameLabel.maxWidth = host ? nameWidthBesideButtons : nameWidth;
        Show(0);
    }

    /// <summary>Shows <paramref name="value"/>: "+20" in gold; none reads "0" on the host and nothing elsewhere.</summary>
    public void Show(int value)
    {
        digits = value;
        if (valueLabel == null) return;
        valueLabel.text = value > 0 ? HeadStarts.Text(value) : editable ? "0" : "";
        valueLabel.color = value > 0 ? MenuStyle.Gold : MenuStyle.Muted;
    }

    public void OnClickMinus() => Ask(-1);
    public void OnClickPlus() => Ask(+1);

    private void Ask(int direction)
    {
        int next = HeadStarts.Stepped(digits, direction);
        if (next == digits) return;
        GameNetworkControl.share?.AskHeadStart(seat, next);
    }
}
