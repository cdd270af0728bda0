using Zenthrall.Menus;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Lobby;

/// <summary>
/// Coordinates the network screens of the main scene (found battles, game room, and the
/// connection-lost, network-error and room-full pop-ups): the single entry point for the main
/// menu and the lobby objects. It does not know the main menu: the menu hands it the ways back.
/// </summary>
public sealed partial class NetworkUIModule : Behaviour
{
    public delegate void OnClickBackFromNetworkUI();
    public delegate void DisableNetUIPreviousMenu();
    public delegate void DisableMainMenu();

    public GameRoomMenu gameRoomMenu;
    public NetworkUIMenuEffect findBattleMenu;
    public NetworkUIMenuEffect disconnectedMenu;
    /// <summary>Title and text of the connection-lost pop-up: they say why the competition ended.</summary>
    public LocalizedText disconnectedTitle, disconnectedText;
    /// <summary>The pop-up's icon: a cut connection, or a note when the host said why.</summary>
    public Sprite disconnectedIcon;
    public NetworkUIMenuEffect networkErrorMenu;
    public NetworkUIMenuEffect fullGameroom;
    public OnClickBackFromNetworkUI onClickBackFromFindBattleUI;
    public OnClickBackFromNetworkUI onClickBackFromGameRoomUI;
    public OnClickBackFromNetworkUI onClickBackFromNetworkUI;
    public DisableNetUIPreviousMenu disableNetUIPreviousMenu;
    public DisableMainMenu disableMainmenu;
    public GameNetworkControl control;

    /// <summary>The coordinator of the current scene; none in scenes without network screens.</summary>
    public static NetworkUIModule share => Engine.Current?.Singletons.Get<NetworkUIModule>();

    protected override void Awake()
    {
        Engine.Current.Singletons.Set(this);
        // The main menu asks about a lost connection in its own start, which may come first.
        control = GameNetworkControl.share;
    }

    protected override void OnDestroy() => Engine.Current?.Singletons.Remove(this);

    protected override void Start()
    {
        control = GameNetworkControl.share;
        findBattleMenu.GetComponent<FindBattleMenu>()?.Initial();
    }

    // ------------------------------------------------------------------ entry points

    public void CreateBattle(int numberOfPlayer)
    {
        if (control.isNetworkPortAvailable())
        {
            gameRoomMenu.Popup();
            disableNetUIPreviousMenu?.Invoke();
            control.CreateBattle(numberOfPlayer);
        }
        else
        {
            networkErrorMenu.Popup();
            Log.Info("Pop-up: network error");
            disableNetUIPreviousMenu?.Invoke();
        }
    }

    public void FindBattle()
    {
        if (control.isNetworkPortAvailable())
        {
            findBattleMenu.Popup();
            disableNetUIPreviousMenu?.Invoke();
            control.FindBattle();
        }
        else
        {
            networkErrorMenu.Popup();
            Log.Info("Pop-up: network error");
            disableNetUIPreviousMenu?.Invoke();
        }
    }

    public void OnClickCloseFindBattleButton()
    {
        findBattleMenu.GoDown();
        onClickBackFromFindBattleUI?.Invoke();
        control.StopFindingBattle();
    }

    public void OnClickCloseGameRoomButton()
    {
        control.StopCreateBattle();
        gameRoomMenu.GoDown();
        onClickBackFromGameRoomUI?.Invoke();
    }

    public void JoinedBattleGotoGameroom()
    {
        findBattleMenu.GoDown();
        gameRoomMenu.Popup();
    }

    public void ClientLostConnectionInGameroom()
    {
        gameRoomMenu.GoDown();
        ShowEndTexts();
        disconnectedMenu.Popup();
        Log.Info($"Pop-up: {EndName}");
    }

    private string EndName => control?.endTitleKey switch
    {
        GameNetworkControl.StartedTitleKey => "the race has already started",
        GameNetworkControl.ClosedTitleKey => "the host closed the competition",
        GameNetworkControl.CalledOffTitleKey => "the others left before the start",
        GameNetworkControl.VersionTitleKey => "the room runs another version",
        _ => "connection lost",
    };

    private void ShowEndTexts()
    {
        SetKey(disconnectedTitle, control?.endTitleKey ?? GameNetworkControl.LostTitleKey);
        SetKey(disconnectedText, control?.endTextKey ?? GameNetworkControl.LostTextKey);
        if (disconnectedIcon != null)
        {
            bool lost = (control?.endTitleKey ?? GameNetworkControl.LostTitleKey) == GameNetworkControl.LostTitleKey;
            disconnectedIcon.spriteName = lost ? Sprites.WifiOff : Sprites.Info;
            disconnectedIcon.color = lost ? MenuStyle.Danger : MenuStyle.Gold;
        }
    }

    private static void SetKey(LocalizedText t, string key)
    {
        if (t == null) return;
        t.key = key;
        t.Refresh();
    }

    public void GameroomFullClientCannotJoin()
    {
        gameRoomMenu.HideNow();
        fullGameroom.Popup();
        Log.Info("Pop-up: room full");
    }

    /// <summary>The room was opened but the host could not start: the room goes away, the
    /// network-error pop-up opens.</summary>
    public void HostCannotStart()
    {
        gameRoomMenu.HideNow();
        networkErrorMenu.Popup();
        Log.Info("Pop-up: network error");
    }

    /// <summary>At the start of the main scene: the last competition ended by a lost connection.</summary>
    public void CheckLostConnection()
    {
        if (control == null || !control.isDisconnected) return;
        disableMainmenu?.Invoke();
        ShowEndTexts();
        disconnectedMenu.Popup();
        Log.Info($"Pop-up: {EndName} (the last competition)");
    }

    /// <summary>At the start of the main scene: every device came back from a match ("Play again"):
    /// the room opens at once, each player in its seat.</summary>
    public void CheckReturnToRoom()
    {
        if (control == null || !control.clientActive || control.isDisconnected) return;
        disableMainmenu?.Invoke();
        gameRoomMenu.Popup();
        Log.Info("Back in the room after the match");
    }

    public void OnClickConnectionLostButton()
    {
        control.isDisconnected = false;
        control.endTitleKey = GameNetworkControl.LostTitleKey;
        control.endTextKey = GameNetworkControl.LostTextKey;
        disconnectedMenu.GoDown();
        onClickBackFromNetworkUI?.Invoke();
    }

    public void OnClickNetworkErrorButton()
    {
        control.isDisconnected = false;
        networkErrorMenu.GoDown();
        onClickBackFromNetworkUI?.Invoke();
    }

    public void OnClickFullGameroomButton()
    {
        fullGameroom.GoDown();
        onClickBackFromNetworkUI?.Invoke();
        control.StopCreateBattle();
    }

    // ------------------------------------------------------------------ game room slots

    public void CreateGameroomSpace(int numberOfPlayer) => gameRoomMenu.CreatePlayerSpace(numberOfPlayer);

    public Label RequestGameroomPlayerLabel() => gameRoomMenu.RequestPlayerLabel();

    /// <summary>The slot of the host's seat <paramref name="seat"/>.</summary>
    public Label RequestGameroomPlayerLabel(int seat) => gameRoomMenu.RequestPlayerLabel(seat);

    public void RemoveGameroomPlayerLabel(Label playerLabel) => gameRoomMenu.RemovePlayerLabel(playerLabel);
}
