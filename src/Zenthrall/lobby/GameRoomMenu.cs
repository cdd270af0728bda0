using System.Numerics;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Lobby;

/// <summary>
/// The game room screen: one name slot per player of the competition. Each lobby player takes the
/// slot of its seat on the host, so that every device shows the host's seats; a leaving player's
/// slot reads "- - -" again until the next player takes that seat. Beside each slot stands its
/// seat's head start (<see cref="SeatHeadStart"/>): the host changes it, every device sees it.
/// </summary>
public sealed class GameRoomMenu : Behaviour
{
    /// <summary>The text of a slot whose player has left.</summary>
    public const string FreedSlotText = "- - -";

    public Template nameLabelPrefab;
    public NetworkUIMenuEffect menuEffet;
    public GameObject playersName;
    // Made with the object: a lobby player may ask for a slot before the room was ever shown.
    public List<Label> empty = new();
    public List<Label> full = new();
    // every slot, in seat order
    private readonly List<Label> slots = new();
    // the head start beside each slot, in seat order
    private readonly List<SeatHeadStart> headStarts = new();
    /// <summary>The line under the seats: how the host gives head starts, or (elsewhere) what "+20" means.</summary>
    public Label hostHeadStartHint, headStartNote;
    private bool _isEnable;

    /// <summary>Every slot, in seat order (empty until a lobby player has made them).</summary>
    public IReadOnlyList<Label> Slots => slots;

    /// <summary>The room is open: between its pop-up and its go-down.</summary>
    public bool isEnable => _isEnable;

    // Every visit starts without slots: the first lobby player to start makes them.
    protected override void OnEnable()
    {
        empty.Clear();
        full.Clear();
        slots.Clear();
        headStarts.Clear();
        if (playersName != null) playersName.DestroyChildren();
        ShowHints(false);
    }

    public void Popup()
    {
        _isEnable = true;
        menuEffet.Popup();
    }

    public void GoDown()
    {
        _isEnable = false;
        menuEffet.GoDown();
    }

    /// <summary>Hides the room at once, without its effect (the room-full case).</summary>
    public void HideNow()
    {
        _isEnable = false;
        menuEffet.HideNow();
    }

    /// <summary>Makes <paramref name="number"/> empty slots, unless the room has its slots already.</summary>
    public void CreatePlayerSpace(int number)
    {
        // Every slot is in one of the two lists, and both are emptied with the slots.
        if (number == 0 || empty.Count + full.Count > 0) return;
        // The count arrives from the host: never more slots than a competition can have.
        number = Math.Clamp(number, 0, MaxSlots);
        var lobby = GameNetworkControl.share;
        bool host = lobby != null && lobby.isHost;
        for (int i = 0; i < number; i++)
        {
            var slot = GameObject.Instantiate(nameLabelPrefab, playersName, SlotPosition(i), Vector3.One);
            var label = slot.GetComponentInChildren<Label>();
            if (label != null) { empty.Add(label); slots.Add(label); }
            var headStart = slot.GetComponent<SeatHeadStart>();
            if (headStart == null) continue;
            headStart.Setup(i, host);
            if (host) headStart.Show(lobby.SeatHeadStart(i));
            headStarts.Add(headStart);
        }
        ShowHints(host);
    }

    /// <summary>Shows <paramref name="digits"/> beside seat <paramref name="seat"/>; nothing for a seat
    /// the room does not show.</summary>
    public void ShowHeadStart(int seat, int digits)
    {
        if (seat < 0 || seat >= headStarts.Count) return;
        headStarts[seat].Show(digits);
        if (headStartNote != null && !headStarts[seat].editable) headStartNote.gameObject.SetActive(AnyHeadStart());
    }

    /// <summary>The head start shown beside seat <paramref name="seat"/>; 0 when there is none.</summary>
    public int HeadStartShown(int seat) => seat >= 0 && seat < headStarts.Count ? headStarts[seat].digits : 0;

    private bool AnyHeadStart()
    {
        foreach (var h in headStarts) if (h.digits > 0) return true;
        return false;
    }

    private void ShowHints(bool host)
    {
        if (hostHeadStartHint != null) hostHeadStartHint.gameObject.SetActive(host && headStarts.Count > 0);
        if (headStartNote != null) headStartNote.gameObject.SetActive(!host && AnyHeadStart());
    }

    public const int MaxSlots = 5;

    public static Vector3 SlotPosition(int i) => new(0, 240 - 120 * i, 0);

    /// <summary>The first free slot, now taken; none when all are taken.</summary>
    public Label RequestPlayerLabel()
    {
        if (empty.Count == 0) return null;
        var label = empty[0];
        empty.RemoveAt(0);
        full.Add(label);
        return label;
    }

    /// <summary>The slot of seat <paramref name="seat"/> (the host's numbering), now taken; the first
    /// free slot when the seat has none here; none when all are taken.</summary>
    public Label RequestPlayerLabel(int seat)
    {
        if (seat < 0 || seat >= slots.Count || !empty.Contains(slots[seat])) return RequestPlayerLabel();
        var label = slots[seat];
        empty.Remove(label);
        full.Add(label);
        return label;
    }

    /// <summary>Frees a taken slot while the room is open: it reads "- - -" and is handed out
    /// after the slots that were free before it.</summary>
    public void RemovePlayerLabel(Label player)
    {
        if (!_isEnable || player == null || !full.Contains(player)) return;
        player.text = FreedSlotText;
        player.color = MenuStyle.Muted;
        empty.Add(player);
        full.Remove(player);
    }
}
