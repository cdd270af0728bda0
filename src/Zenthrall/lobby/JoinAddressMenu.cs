using System.Globalization;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lobby;

/// <summary>
/// The join-by-address screen, for a room the list cannot hear (broadcasts do not cross from the
/// Wi-Fi to the wired network): the player types the host's IPv4 address, with a port when it is
/// not the usual one, or picks one of the last five joined. A malformed address is answered at once
/// with what is wrong; a good one is probed on its game port as the list probes an announced room,
/// and only a room that answers within <see cref="AnswerSeconds"/> is joined — through the same
/// path as a room of the list, so a full, started or other-version room says so in the same way.
/// Escape cancels the wait, and otherwise goes back to the list.
/// </summary>
public sealed class JoinAddressMenu : Behaviour
{
    /// <summary>Game seconds a typed address has to answer the probe.</summary>
    public const double AnswerSeconds = 3;

    public const string NobodyKey = "net_address_nobody", TryingKey = "net_address_trying";
    public const string MalformedKey = "net_address_malformed", PortKey = "net_address_port";
    public const string EmptyKey = "net_address_empty", NotAHostKey = "net_address_not_host";
    public const string NetworkErrorKey = "net_error_text";

    public NetworkUIMenuEffect effect;
    public NetworkUIModule control;
    public TextField field;
    public Button joinButton;
    public Label message;
    public LocalizedText backCaption;
    /// <summary>The remembered addresses' buttons, top to bottom, and the heading above them.</summary>
    public Button[] recentButtons = Array.Empty<Button>();
    public Label[] recentLabels = Array.Empty<Label>();
    public GameObject recentHeading;
    /// <summary>Waits for the seat of an address joined, to remember it.</summary>
    public AddressJoinWatch watch;

    private IReadOnlyList<JoinAddress> recent = Array.Empty<JoinAddress>();
    private AddressProbe probe;
    private JoinAddress trying;
    private double deadline;
    /// <summary>The message's key and its address argument (null: none), for a change of language.</summary>
    private string messageKey, messageArgument;

    /// <summary>True while a typed address is being asked for its room.</summary>
    public bool isTrying => probe != null && probe.running;

    /// <summary>The remembered addresses as shown, newest first.</summary>
    public IReadOnlyList<JoinAddress> Recent => recent;

    /// <summary>The key of the message shown; null when none.</summary>
    public string MessageKey => messageKey;

    // ------------------------------------------------------------------ opening and leaving

    /// <summary>From the found-battles screen: the search pauses while an address is typed.</summary>
    public void Open()
    {
        control.findBattleMenu.GoDown();
        GameNetworkControl.share?.StopFindingBattle();
        effect.Popup();
        ShowRecent();
        ShowMessage(null);
    }

    /// <summary>The Back button, and Escape: ends a wait, else goes back to the list and its search.</summary>
    public void OnClickBack()
    {
        if (isTrying)
        {
            StopTrying();
            Log.Info($"Join by address: the wait for {trying} was cancelled");
            ShowMessage(null);
            return;
        }
        effect.GoDown();
        control.FindBattle();
    }

    protected override void OnEnable()
    {
        ShowRecent();
        ShowTrying(false);
    }

    protected override void OnDisable() => StopTrying();

    protected override void OnDestroy() => StopTrying();

    // ------------------------------------------------------------------ joining

    /// <summary>The player edits the address: what was said about the last one no longer holds.</summary>
    public void OnFieldChanged()
    {
        if (!isTrying && messageKey != null) ShowMessage(null);
    }

    public void OnClickJoin()
    {
        if (field == null) { Try(""); return; }
        field.TakeTyping();
        Try(field.text);
    }

    /// <summary>A remembered address's button: joined as if typed.</summary>
    public void OnClickRecent(int index)
    {
        if (index < 0 || index >= recent.Count || isTrying) return;
        if (field != null) field.text = recent[index].ToString();
        Try(recent[index].ToString());
    }

    /// <summary>Checks <paramref name="text"/> and, when it is an address, asks it for a room.</summary>
    public void Try(string text)
    {
        if (isTrying) return;
        var lobby = GameNetworkControl.share;
        if (lobby == null || !lobby.CanJoinNewBattle()) return;
        var problem = JoinAddress.TryParse(text, lobby.networkPort, out var address);
        if (problem != JoinAddress.Problem.None)
        {
            Log.Info($"Join by address: not an address ({problem})");
            ShowMessage(problem switch
            {
                JoinAddress.Problem.Empty => EmptyKey,
                JoinAddress.Problem.BadPort => PortKey,
                JoinAddress.Problem.NotAHost => NotAHostKey,
                _ => MalformedKey,
            });
            return;
        }
        trying = address;
        probe ??= new AddressProbe(gameObject.Engine.Options.Network.BindAddress);
        if (!probe.Start(address.EndPoint, Time.timeAsDouble))
        {
            // no socket to ask with (logged): this computer's network, not the room
            ShowMessage(NetworkErrorKey);
            return;
        }
        deadline = Time.timeAsDouble + AnswerSeconds;
        Log.Info($"Join by address: asking {address} for its room");
        ShowMessage(TryingKey, address.ToString());
        ShowTrying(true);
    }

    protected override void Update()
    {
        if (!isTrying) return;
        double now = Time.timeAsDouble;
        if (probe.Poll(now))
        {
            ShowTrying(false);
            Join(trying);
            return;
        }
        if (now < deadline) return;
        StopTrying();
        Log.Info($"Join by address: nobody answered at {trying}");
        ShowMessage(NobodyKey, trying.ToString());
    }

    /// <summary>The room answered: joined as a room of the list is, and remembered once seated.</summary>
    private void Join(JoinAddress address)
    {
        var lobby = GameNetworkControl.share;
        if (lobby == null || !lobby.CanJoinNewBattle()) return;
        Log.Info($"Join by address: {address} answered");
        ShowMessage(null);
        effect.HideNow();
        control.JoinedBattleGotoGameroom();
        watch?.Expect(address);
        lobby.JoinBattle(address.ToString());
    }

    private void StopTrying()
    {
        probe?.Stop();
        ShowTrying(false);
    }

    // ------------------------------------------------------------------ display

    private void ShowTrying(bool on)
    {
        if (field != null) field.editable = !on;
        if (joinButton != null) joinButton.gameObject.SetActive(!on);
        if (backCaption != null && backCaption.key != (on ? "net_cancel" : "menu_back"))
        {
            backCaption.key = on ? "net_cancel" : "menu_back";
            backCaption.Refresh();
        }
    }

    /// <summary>The remembered addresses, read again from the settings.</summary>
    public void ShowRecent() => ShowRecent(RecentAddresses.Load(gameObject.Engine.Store));

    /// <summary>Shows <paramref name="addresses"/> as the remembered ones (the screen sweep's made-up list).</summary>
    internal void ShowRecent(IReadOnlyList<JoinAddress> addresses)
    {
        recent = addresses;
        for (int i = 0; i < recentButtons.Length; i++)
        {
            bool shown = i < recent.Count;
            recentButtons[i].gameObject.SetActive(shown);
            if (shown) recentLabels[i].text = recent[i].ToString();
        }
        if (recentHeading != null) recentHeading.SetActive(recent.Count > 0);
    }

    /// <summary>Shows the message of <paramref name="key"/> (null: none), with the address in it.</summary>
    internal void ShowMessage(string key, string argument = null)
    {
        messageKey = key;
        messageArgument = argument;
        if (message == null) return;
        if (key == null) { message.text = ""; return; }
        var text = Localization.Get(key);
        message.text = argument == null ? text : string.Format(CultureInfo.InvariantCulture, text, argument);
        message.color = key == TryingKey ? MenuStyle.Muted : MenuStyle.DangerText;
    }

    /// <summary>The message shown now, in the language shown (tests read it).</summary>
    public string MessageText => message?.text ?? "";
}
