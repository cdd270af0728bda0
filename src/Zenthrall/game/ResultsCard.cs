using System.Globalization;
using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>How a game ended.</summary>
public enum GameEnd { Completed, GameOver, TimeUp }

/// <summary>What the results card shows of one game.</summary>
public struct GameResult
{
    public GameEnd End;
    public bool Training;
    /// <summary>An endless challenge: its record is a count of digits, not a time.</summary>
    public bool Endless;
    public int Digits;
    public int Seconds;
    public int Mistakes;
    /// <summary>The stored best record for this start and length after the game (0: none).</summary>
    public int Best;
    /// <summary>This game has just set <see cref="Best"/>.</summary>
    public bool NewBest;
}

/// <summary>
/// The card shown with the exit button at the end of every game: digits reached, time, mistakes,
/// the best record for this start and length (with a badge when it was just beaten), and a Retry
/// button that starts the same game again. Enter retries; Escape leaves as before.
/// </summary>
public sealed class ResultsCard : Behaviour
{
    public UIRoot root;
    public GameControl control;
    /// <summary>The card's surface, sized to the rows it shows.</summary>
    public Sprite panel;
    public Label title;
    /// <summary>The rows top to bottom: digits, time, mistakes, best (each a caption and a value).</summary>
    public GameObject digitsRow, timeRow, mistakesRow, bestRow;
    public Label digitsValue, timeValue, mistakesValue, bestValue;
    /// <summary>"New best", shown in the best row in place of its caption when the record was just beaten.</summary>
    public GameObject newBestBadge, bestCaption;
    /// <summary>The buttons under the card: Retry (shown with the card) and the game's exit button.</summary>
    public GameObject retryButton, exitButton;
    public Color completedColor = Color.White, endedColor = Color.White;

    public const float Width = 600f;
    public const float RowHeight = 60f;
    public const float TitleHeight = 88f;
    public const float Padding = 28f;
    /// <summary>Space kept free above the card: the strip, the lives and the count, the sound and
    /// layout buttons (UI units from the top).</summary>
    public const float TopSpace = 385f;
    /// <summary>Where the Retry and exit buttons stand (UI units from the centre; the keypad is gone by
    /// then): fixed, so that they are always at the same place.</summary>
    public const float ButtonsY = -250f, ButtonSpread = 165f, ButtonWidth = 310f, ButtonHeight = 100f;
    /// <summary>Space kept between the card and the buttons.</summary>
    public const float ButtonGap = 36f;

    public GameResult result;
    private int laidOutWidth;
    public bool IsShown => gameObject.ActiveSelf;
    private int laidOutHeight = -1;

    /// <summary>What the card shows of the game <paramref name="game"/> that ended by <paramref name="end"/>.</summary>
    public static GameResult Of(GameControl game, GameEnd end) => new()
    {
        End = end,
        Training = game.isTrainingMode,
        Endless = GameState.gameDigits == GameState.Unlimited,
        Digits = game.pressedCount,
        Seconds = game.timeCount,
        Mistakes = game.mistakeCount,
        Best = game.Rules.RecordsBest ? GameState.LoadValue(GameState.filename()) : 0,
        NewBest = game.isNewRecord,
    };

    public void Show(GameResult r)
    {
        result = r;
        title.text = r.End switch
        {
            GameEnd.Completed => GameTexts.Completed,
            GameEnd.TimeUp => GameTexts.TimeUp,
            _ => GameTexts.GameOver,
        };
        title.color = r.End == GameEnd.Completed ? completedColor : endedColor;
        digitsValue.text = r.Digits.ToString(CultureInfo.InvariantCulture);
        timeValue.text = PlayTexts.FormatClock(r.Seconds);
        mistakesValue.text = r.Mistakes.ToString(CultureInfo.InvariantCulture);
        bestValue.text = BestText(r);
        // training has no clock and no record
        timeRow.SetActive(!r.Training);
        bestRow.SetActive(!r.Training);
        newBestBadge.SetActive(r.NewBest && !r.Training);
        bestCaption?.SetActive(!newBestBadge.ActiveSelf);
        gameObject.SetActive(true);
        if (retryButton != null) retryButton.SetActive(true);
        laidOutHeight = -1;
        LayOut();
    }

    /// <summary>The record as the card shows it: a time like the clock, or a count of digits.</summary>
    public static string BestText(GameResult r)
    {
        if (r.Best <= 0) return "—";
        if (!r.Endless) return PlayTexts.FormatClock(r.Best);
        return GameTexts.BestDigits(r.Best);
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        if (retryButton != null) retryButton.SetActive(false);
    }

    public void OnClickRetry() => control?.RetryGame();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) OnClickRetry();
    }

    protected override void LateUpdate()
    {
        if (root != null && (root.activeHeight != laidOutHeight || root.activeWidth != laidOutWidth)) LayOut();
    }

    /// <summary>Stacks the shown rows under the title, sizes the card to them, and puts it below
    /// the lives and count with the buttons under it.</summary>
    private void LayOut()
    {
        if (root == null) return;
        laidOutHeight = root.activeHeight;
        laidOutWidth = root.activeWidth;
        // on a landscape screen the card takes the keypad's place beside the strip
        float x = ScreenLayout.ColumnOffset(root);
        int rows = 0;
        if (digitsRow.ActiveSelf) rows++;
        if (timeRow.ActiveSelf) rows++;
        if (mistakesRow.ActiveSelf) rows++;
        if (bestRow.ActiveSelf) rows++;
        float h = Padding * 2 + TitleHeight + rows * RowHeight;
        // centred in the room between the count row and the buttons
        float top = laidOutHeight / 2f - TopSpace, bottom = ButtonsY + ButtonHeight / 2 + ButtonGap;
        float centre = x > 0 ? bottom + h / 2 : (top + bottom) / 2; // beside the strip: just above the buttons
        gameObject.LocalPosition = new Vector3(x, centre, 0);
        ScreenLayout.Place(retryButton, x - ButtonSpread, ButtonsY);
        ScreenLayout.Place(exitButton, x + ButtonSpread, ButtonsY);
        panel.height = h;
        title.gameObject.LocalPosition = new Vector3(0, h / 2 - Padding - TitleHeight / 2, 0);
        float y = h / 2 - Padding - TitleHeight - RowHeight / 2;
        foreach (var row in new[] { digitsRow, timeRow, mistakesRow, bestRow })
        {
            if (!row.ActiveSelf) continue;
            row.LocalPosition = new Vector3(0, y, 0);
            y -= RowHeight;
        }
    }
}
