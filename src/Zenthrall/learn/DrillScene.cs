/*
 * Builds the practice screen around DrillControl, leaving out the stage display, which that
 * control never touches.
 */
using Zenthrall.Host;

namespace Zenthrall.Learn;

/// <summary>"DrillScene": the weak-spot drill.</summary>
public static class DrillScene
{
    public const string Name = Scenes.Drill;

    public static void Build() => PracticeScreen.Build<DrillControl>(withStages: false);
}
