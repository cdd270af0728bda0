using System.Collections;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// The three endings of a single-player game (completed, game over, time-up): their messages one
/// after the other, the offer of the result as the best record, and the close with the exit button
/// and the results card. They run as sequences of the screen's controller and end with it.
/// </summary>
public sealed class GameEndSequences
{
    private readonly GameControl c;

    public GameEndSequences(GameControl control) { c = control; }

    private Label Message => c.GameoverMessageLabel;

    public IEnumerator CompletedLoop()
    {
        c.ClearCaption();
        yield return Waits.OneSecond;
        // the digits typed: the length, or all there are when the digits ran out first
        Message.text = PlayTexts.MemorizedText(c.pressedCount);
        yield return Waits.OneAndHalfSeconds;
        if (c.Rules.RecordsBest)
        {
            // time for a fixed length (at least a second: a stored 0 means no record); an endless
            // game that ran out of digits keeps its count
            OfferRecord(GameState.gameDigits == GameState.Unlimited ? c.pressedCount : Math.Max(1, c.timeCount));
            Message.text = GameTexts.SpentText(c.timeCount);
            yield return Waits.OneAndHalfSeconds;
        }
        Message.text = GameTexts.Completed;
        yield return Waits.OneSecond;
        foreach (var wait in CloseGame(GameEnd.Completed)) yield return wait;
    }

    /// <summary>The lives are used up; <paramref name="index"/> is the key that was pressed wrongly.</summary>
    public IEnumerator GameoverLoop(int index)
    {
        var strip = c.digitsImage;
        Message.text = PlayTexts.ShouldBeText(c.currentDigit, NumberLabel.DigitText(c.Run.Expected));
        yield return Waits.OneAndHalfSeconds;
        Message.text = PlayTexts.PressedText(index);
        yield return Waits.OneSecond;
        if (GameState.gameDigits == GameState.Unlimited)
        {
            OfferRecord(c.pressedCount);
            Message.text = GameTexts.MemorizedAtGameOver(c.pressedCount);
            yield return Waits.OneSecond;
        }
        Message.text = GameTexts.GameOver;
        yield return Waits.OneSecond;
        foreach (var wait in CloseGame(GameEnd.GameOver)) yield return wait;
        for (int i = 0; i < strip.Count; i++) strip[i].ShowNumber();
    }

    public IEnumerator TimeupLoop()
    {
        Message.text = GameTexts.TimeUp;
        yield return Waits.OneAndHalfSeconds;
        // the digit that was due, told and shown as after a third mistake
        if (c.digitsImage.Count > 0 && c.Run != null && c.Run.Expected >= 0)
        {
            c.digitsImage[0].ShowNumber();
            Message.text = PlayTexts.ShouldBeText(c.currentDigit, NumberLabel.DigitText(c.Run.Expected));
            yield return Waits.OneAndHalfSeconds;
        }
        Message.text = GameTexts.GameOver;
        yield return Waits.OneSecond;
        foreach (var wait in CloseGame(GameEnd.TimeUp)) yield return wait;
    }

    /// <summary>Offers a result as the best record and notes whether it became the new one.</summary>
    private void OfferRecord(int number)
    {
        var key = GameState.filename();
        int before = GameState.LoadValue(key);
        GameState.SaveRecord(number);
        int after = GameState.LoadValue(key);
        c.isNewRecord = after != before && after == number;
        if (c.isNewRecord) c.OnRecordStored();
    }

    /// <summary>The last steps of every ending: hide the keypad, clear the message, show the exit
    /// button with the results card, half a second apart.</summary>
    private IEnumerable<object> CloseGame(GameEnd end)
    {
        c.keypad.gameObject.SetActive(false);
        yield return Waits.HalfSecond;
        Message.text = "";
        yield return Waits.HalfSecond;
        c.GameExitButton.SetActive(true);
        c.results?.Show(ResultsCard.Of(c, end));
    }
}
