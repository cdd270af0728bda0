using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>The main screen's cross-promotion button; on a UI root with a reference height of
/// 100 it moves to its compact place.</summary>
public sealed class PromoteButton : Behaviour
{
    public UIRoot root;

    protected override void Awake()
    {
        if (root != null && root.manualHeight == 100)
            gameObject.LocalPosition = new Vector3(-100, -420, 0);
    }
}
