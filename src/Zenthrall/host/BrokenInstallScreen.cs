using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Host;

/// <summary>Says which file of the installation is damaged, in the player's language; the quit
/// button and Escape end the application.</summary>
public sealed class BrokenInstallScreen : Behaviour
{
    public AssetProblem problem;
    public DeviceCallManager device;
    public Label title, body, hint, quitCaption;

    protected override void OnEnable()
    {
        string file = problem?.File ?? "?";
        title.text = GameState.Pick("Zenthrall cannot start", "Zenthrall 無法啟動", "Zenthrall 无法启动");
        body.text = string.Format(GameState.Pick("A file of the game is damaged: {0}", "遊戲的檔案已損壞：{0}", "游戏的文件已损坏：{0}"), file);
        hint.text = GameState.Pick("Reinstall the game to repair it.", "請重新安裝遊戲以修復。", "请重新安装游戏以修复。");
        quitCaption.text = GameState.Pick("Quit", "離開", "退出");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnClickQuit();
    }

    public void OnClickQuit() => device.QuitGame();
}
