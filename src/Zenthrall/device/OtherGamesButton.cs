using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>
/// Shows the icon of one of the studio's other titles, drawn anew each time it is shown (never
/// this game's own row), and opens that title's store page when pressed.
/// </summary>
public sealed class OtherGamesButton : Behaviour
{
    /// <summary>Random draws before falling back to the first eligible row.</summary>
    private const int MaxDraws = 64;

    public GameObject label;
    public Sprite button;
    public string currentGameName = PromotionCatalog.OwnGameName;
    public string[,] gameLink = PromotionCatalog.OtherGames();
    public int index;

    private int Rows => gameLink == null ? 0 : gameLink.Length / 2;

    protected override void Awake()
    {
        if (Rows == 0) gameObject.SetActive(false);
        if (label != null) label.SetActive(true);
    }

    protected override void OnEnable() => UpdateButton();

    protected override void OnDisable()
    {
        if (button != null) button.gameObject.SetActive(false);
    }

    public void UpdateButton()
    {
        int rows = Rows;
        if (rows == 0) return;
        int first = -1;
        for (int i = 0; i < rows && first < 0; i++)
            if (gameLink[i, 0] != currentGameName) first = i;
        if (first < 0)
        {
            // only this game's own row: nothing to advertise
            if (button != null) button.gameObject.SetActive(false);
            return;
        }
        int pick = -1;
        for (int n = 0; n < MaxDraws && pick < 0; n++)
        {
            int i = Rng.Range(0, rows);
            if (gameLink[i, 0] != currentGameName) pick = i;
        }
        index = pick >= 0 ? pick : first;
        if (button == null) return;
        button.gameObject.SetActive(true);
        button.spriteName = gameLink[index, 0];
        var b = button.GetComponent<Button>();
        if (b != null) b.normalSprite = gameLink[index, 0];
    }

    public void OnClickButton() => OpenLink(index);

    public void OpenLink(int linkIndex)
    {
        if (linkIndex < 0 || linkIndex >= Rows) return;
        DeviceCallManager.share.OpenOtherGameLink(gameLink[linkIndex, 1]);
    }
}
