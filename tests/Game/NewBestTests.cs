/*
 * Plays one endless game to seven correct digits and ends it, then checks the count left in the
 * store and the badge on the results card.
 */
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

/// <summary>"New best" appears only when the game beat the stored record, not when it matched it.</summary>
public class NewBestTests
{
    [Theory]
    [InlineData("a stored best of 7 digits, matched", 7, false)]
    [InlineData("a stored best of 6 digits, beaten", 6, true)]
    public void A_results_card_whose_game_equals_the_stored_best_shows_no_new_best(string _, int stored, bool newBest)
    {
        var store = new MemoryStore();
        store.SetInt($"BestTime-1-{GameState.Unlimited}", stored);
        using var g = new GameFixture(start: 1, store: store);
        g.TypeCorrect(7);
        // A wrong key costs one of three lives, so the third ends the game with seven correct.
        for (int i = 0; i < 3; i++) { g.TypeWrong(); g.T.Seconds(1.1); }
        g.FramesUntil(() => g.Control.GameExitButton.ActiveSelf, 1000);
        // Both cases end at 7: matched or raised from 6.
        Assert.Equal(7, store.GetInt($"BestTime-1-{GameState.Unlimited}"));
        Assert.Equal(newBest, g.Control.results.newBestBadge.ActiveInHierarchy);
    }
}
