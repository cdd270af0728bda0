using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>Places its object on the screen's vertical centre line when a parent sits at the
/// left edge of the UI root (the browser's bottom bar).</summary>
public sealed class CentreOnScreen : Behaviour
{
    public UIRoot root;

    protected override void Start()
    {
        var r = root ?? UIRoot.Current;
        if (r == null) return;
        var p = gameObject.LocalPosition;
        gameObject.LocalPosition = new Vector3(r.manualWidth / 2, p.Y, p.Z);
    }
}
