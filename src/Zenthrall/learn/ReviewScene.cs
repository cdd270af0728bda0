using Zenthrall.Host;

namespace Zenthrall.Learn;

/// <summary>"ReviewScene": the blocks due, each typed blind after a cue.</summary>
public static class ReviewScene
{
    public const string Name = Scenes.Review;

    public static void Build() => PracticeScreen.Build<ReviewControl>(withStages: false);
}
