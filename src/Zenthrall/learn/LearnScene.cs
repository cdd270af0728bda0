using Zenthrall.Host;

namespace Zenthrall.Learn;

/// <summary>"LearnScene": learn mode, new blocks of ten decimals step by step.</summary>
public static class LearnScene
{
    public const string Name = Scenes.Learn;

    public static void Build() => PracticeScreen.Build<LearnControl>(withStages: true);
}
