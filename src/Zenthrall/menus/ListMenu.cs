using System.Globalization;
using System.Numerics;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Platform;
using Zenthrall.Progress;

namespace Zenthrall.Menus;

/// <summary>
/// The digit browser of "ReadScene": one page of π's decimals as lines of digit groups. The group
/// length (1 to 10) and the page are stored and restored; the page geometry follows the screen
/// class and the group length.
/// </summary>
public sealed class ListMenu : Behaviour
{
    public const string SceneName = Scenes.Read;

    public Template ListLabelPrefab;
    public Sprite background;
    public GameObject shift;
    public GameObject bottomShift;
    public Label startLabel;
    public Label endLabel;
    public Label pageLabel;
    public Label scaleLabel;
    public PiData pi;
    public UIRoot root;
    public DeviceCallManager device;
    public int pageScale = 1;
    public int maxNumberOfPage;
    public int pageNumber;
    public int amountOfNumberPerPage;
    public int linePerPage = 20;
    public int groupPerLine = 5;
    public int groupLength = 5;
    public const float lineSpace = 42.6f;

    /// <summary>Groups per line, by table row and group length − 1.</summary>
    public readonly int[,] parameter =
    {
        { 20, 12, 8, 6, 5, 4, 3, 3, 3, 2 },
        { 30, 18, 13, 9, 7, 6, 5, 5, 4, 4 },
    };

    public float width;
    public float height;
    public const float bottomSpace = 140f;
    public Label[] labels = Array.Empty<Label>();
    /// <summary>The mistake map over the browser (its heading's button opens it).</summary>
    public MistakeMap mistakeMap;
    /// <summary>The first decimal of the page shown.</summary>
    public int FirstPlace => pageNumber * amountOfNumberPerPage + 1;

    /// <summary>Reserve at the top of a screen whose safe area is offset.</summary>
    public const float TopReserve = 90f;

    private char[] lineScratch = new char[64];

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        device = DeviceCallManager.share;
        if (device.screen == DeviceCallManager.ScreenType._4_3 && root != null) root.manualWidth = 1080;
        device.ShowBannerAd();
        device.LoadFullScreenAd(0);
    }

    protected override void Start()
    {
        Layout();
        LoadState();
        CalcualteParameter();
        if (pageNumber > maxNumberOfPage) pageNumber = maxNumberOfPage;
        labels = new Label[linePerPage];
        for (int i = 0; i < linePerPage; i++) labels[i] = AddLabel(i);
        UpdateLabel();
    }

    protected override void Update()
    {
        if (mistakeMap != null && mistakeMap.IsOpen) return; // the map reads its own keys
        if (mistakeMap != null && Input.GetKeyDown(KeyCode.M)) { mistakeMap.Open(); return; }
        if (Input.GetKeyDown(KeyCode.Escape)) { OnClickExitPage(); return; }
        // desktop comfort: arrows and page keys page through, Home goes back to page 1
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.PageDown)) OnClickIncreasePage();
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.PageUp)) OnClickDecreasePage();
        else if (Input.GetKeyDown(KeyCode.Home)) OnClickBacktoPage1();
    }

    private void Layout()
    {
        int refWidth = root != null ? root.manualWidth : 720;
        int activeHeight = root != null ? root.activeHeight : 1280;
        if (background != null) background.width = refWidth;
        float reserve = UIShift.HasSafeAreaOffset() ? TopReserve : 0f;
        width = refWidth / 2;
        height = activeHeight / 2 - reserve;

        shift.LocalPosition = new Vector3(0, height - 130, 0);
        float startY = shift.LocalPosition.Y;
        float endY = bottomSpace - height + 85;
        // the labels at the sides keep 16 pixels or more from the window's edges
        if (startLabel != null) startLabel.localPosition = new Vector3(ScreenLayout.EdgeMargin - width, startY, 0);
        if (bottomShift != null) bottomShift.LocalPosition = new Vector3(-width, bottomSpace - height + 50, 0);
        if (endLabel != null) endLabel.localPosition = new Vector3(width - ScreenLayout.EdgeMargin, endY, 0);
        if (background != null)
        {
            background.localPosition = new Vector3(0, (startY + endY) * 0.5f, 0);
            background.height = (int)(startY - endY - 40);
        }
        shift.LocalPosition -= new Vector3(0, 1.4f * lineSpace, 0);
    }

    // ------------------------------------------------------------------ state and geometry

    public void LoadState()
    {
        int g = Store.GetInt("GroupLength");
        groupLength = g < 1 || g > 10 ? 5 : g;
        int p = Store.GetInt("PageNumber");
        pageNumber = p < 0 ? 0 : p;
    }

    public void CalcualteParameter()
    {
        switch (device != null ? device.screen : DeviceCallManager.ScreenType._16_9)
        {
            case DeviceCallManager.ScreenType._4_3:
                linePerPage = 24; groupPerLine = parameter[1, groupLength - 1]; break;
            case DeviceCallManager.ScreenType._15_10:
                linePerPage = 15; groupPerLine = parameter[0, groupLength - 1]; break;
            case DeviceCallManager.ScreenType._16_10:
                linePerPage = 17; groupPerLine = parameter[0, groupLength - 1]; break;
            case DeviceCallManager.ScreenType._16_9:
                linePerPage = 20; groupPerLine = parameter[0, groupLength - 1]; break;
        }
        amountOfNumberPerPage = groupLength * groupPerLine * linePerPage;
        int m = Digits;
        int a = Math.Max(1, amountOfNumberPerPage);
        maxNumberOfPage = m / a;
        if (m % a == 0) maxNumberOfPage--;
        // without any digits there is still the one (empty) first page
        if (maxNumberOfPage < 0) maxNumberOfPage = 0;
    }

    public Label AddLabel(int index)
    {
        var go = GameObject.Instantiate(ListLabelPrefab, shift, new Vector3(0, -lineSpace * index, 0), Vector3.One);
        return go.GetComponent<Label>();
    }

    // ------------------------------------------------------------------ the page

    public void UpdateLabel()
    {
        int a = amountOfNumberPerPage;
        pi.LoadBuffer(pageNumber * a, groupPerLine * groupLength * linePerPage);
        for (int i = 0; i < labels.Length && i < linePerPage; i++)
            labels[i].text = BuildBufferString(i);

        if (startLabel != null) startLabel.text = GameState.Format("read_digit", pageNumber * a + 1);
        if (endLabel != null) endLabel.text = GameState.Format("read_digit", Math.Min(pageNumber * a + a, Digits));
        if (pageLabel != null) pageLabel.text = GameState.Format("read_page_number", pageNumber + 1);
    }

    /// <summary>The text of line <paramref name="index"/> of the loaded page: its groups of digits,
    /// separated by two spaces (groups longer than 3) or one.</summary>
    public string BuildBufferString(int index)
    {
        int g = groupPerLine, l = groupLength;
        if (g <= 0) return "";
        int sep = l > 3 ? 2 : 1;
        int length = g * l + (g - 1) * sep;
        if (lineScratch.Length < length) lineScratch = new char[length];
        var buffer = pi.buffer;
        int loaded = pi.BufferLength;
        int w = 0, pos = index * g * l;
        for (int i = 0; i < g; i++)
        {
            for (int j = 0; j < l; j++, pos++)
                lineScratch[w++] = pos < loaded ? buffer[pos] : '?';
            if (i < g - 1)
                for (int s = 0; s < sep; s++) lineScratch[w++] = ' ';
        }
        return new string(lineScratch, 0, w);
    }

    /// <summary>Digits the source serves (none when its text is missing).</summary>
    private int Digits => pi != null && pi.data != null ? Math.Max(0, pi.MaxNumberOfDigit) : 0;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void StorePage()
    {
        Store.SetInt("PageNumber", pageNumber);
        Store.Flush();
    }

    // ------------------------------------------------------------------ buttons

    public void OnClickIncreaseGroupItem()
    {
        if (groupLength >= 10) return;
        groupLength++;
        GroupChanged();
    }

    public void OnClickDecreaseGroupItem()
    {
        if (groupLength <= 1) return;
        groupLength--;
        GroupChanged();
    }

    /// <summary>New groups make pages of another size: the page shown is the one that holds the
    /// digit the old page began with, so the reader keeps their place.</summary>
    private void GroupChanged()
    {
        long firstShown = (long)pageNumber * amountOfNumberPerPage;
        CalcualteParameter();
        pageNumber = amountOfNumberPerPage > 0 ? (int)Math.Min(firstShown / amountOfNumberPerPage, maxNumberOfPage) : 0;
        UpdateLabel();
        Store.SetInt("PageNumber", pageNumber);
        Store.SetInt("GroupLength", groupLength);
        Store.Flush();
    }

    public void OnClickIncreasePage()
    {
        if (pageNumber >= maxNumberOfPage) return;
        pageNumber = Math.Min(pageNumber + pageScale, maxNumberOfPage);
        UpdateLabel();
        StorePage();
    }

    public void OnClickDecreasePage()
    {
        if (pageNumber == 0) return;
        pageNumber = Math.Max(pageNumber - pageScale, 0);
        UpdateLabel();
        StorePage();
    }

    public void OnClickChangeScale()
    {
        pageScale = pageScale switch { 1 => 10, 10 => 100, 100 => 1000, 1000 => 1, _ => 10 };
        if (scaleLabel != null) scaleLabel.text = "x" + Num(pageScale);
    }

    public void OnClickBacktoPage1()
    {
        pageNumber = 0;
        UpdateLabel();
        StorePage();
    }

    public void OnClickExitPage()
    {
        device.RemoveBannerAd();
        Engine.Current.LoadScene(MenuControl.SceneName);
    }
}
