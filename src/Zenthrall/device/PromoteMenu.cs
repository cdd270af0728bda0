using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>
/// The promotion screen: the picture and tagline of the promoted title chosen by the main menu,
/// a download button that opens its store page (the screen stays open) and a decline button.
/// </summary>
public sealed class PromoteMenu : Behaviour
{
    public MenuControl control;
    public Label title;
    public Label downloadTitle;
    public Label notDownloadTitle;
    public GameObject adLabel;
    public Sprite promoteImage;
    public string promoteSprite0;
    public string promoteSprite1;
    public string promoteSprite2;
    public int index;

    /// <summary>The title shown: <see cref="index"/> 1 or 2, anything else title 0.</summary>
    public PromotedTitle Selected => PromotionCatalog.Promoted[index is 1 or 2 ? index : 0];

    protected override void Awake() => ShowImage();

    protected override void OnEnable()
    {
        // the picture follows the index too, so that text and picture never disagree
        ShowImage();
        if (title != null) title.text = Selected.Tagline(GameState.language);
        if (downloadTitle != null) downloadTitle.text = Localization.Get("menu_promote_download");
        if (notDownloadTitle != null) notDownloadTitle.text = Localization.Get("menu_promote_no_thanks");
    }

    private void ShowImage()
    {
        if (promoteImage == null) return;
        promoteImage.spriteName = index == 1 ? promoteSprite1 : index == 2 ? promoteSprite2 : promoteSprite0;
    }

    public void OnClickDownload() => DeviceCallManager.share.OpenOtherGameLink(Selected.Package);

    public void OnClickNotDownload()
    {
        if (control != null) control.BackFromPromoteMenu();
    }
}
