namespace Zenthrall.Tests.Game;

/// <summary>The game screen draws what changes and no more: the clock's seconds, the typing.</summary>
public class DrawnFramesTests
{
    [Fact]
    public void A_challenge_nobody_types_in_draws_once_a_clock_second_and_a_training_not_at_all()
    {
        using (var g = new GameFixture())
        {
            g.TypeCorrect(); // the clock starts with the first digit
            g.T.Seconds(2);  // the key's and the digits' animations end
            int drawn = g.Backend.DrawnFrames;
            g.T.Seconds(10);
            Assert.Equal(10, g.Backend.DrawnFrames - drawn);
        }
        using (var g = new GameFixture(training: true))
        {
            g.TypeCorrect();
            g.T.Seconds(2);
            int drawn = g.Backend.DrawnFrames;
            g.T.Seconds(10);
            Assert.Equal(0, g.Backend.DrawnFrames - drawn);
        }
    }

    [Fact]
    public void Every_typed_digit_is_drawn()
    {
        using var g = new GameFixture(training: true);
        g.T.Seconds(2);
        for (int i = 0; i < 20; i++)
        {
            int drawn = g.Backend.DrawnFrames;
            var caption = g.Caption;
            g.TypeCorrect();
            Assert.NotEqual(caption, g.Caption);
            Assert.True(g.Backend.DrawnFrames > drawn, $"digit {i + 1} typed and not drawn");
        }
    }
}
