using System.Numerics;

namespace Zenthrall.Platform;

public enum AnchorSide { Center, Top, Bottom, Left, Right, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>Keeps its object at a screen edge or corner, plus an offset in window pixels.
/// The object's parent is expected at the UI root's origin.</summary>
public sealed class UIAnchor : Behaviour
{
    public AnchorSide side = AnchorSide.Center;
    /// <summary>Offset from the edge in window pixels (x right, y up).</summary>
    public Vector2 pixelOffset;
    /// <summary>Offset from the edge in UI units (x right, y up).</summary>
    public Vector2 unitOffset;

    protected internal override void OnEnable() => Apply();
    protected internal override void LateUpdate() => Apply();

    public void Apply()
    {
        var root = UIRoot.Current;
        if (root == null) return;
        float hw = root.activeWidth * 0.5f, hh = root.activeHeight * 0.5f;
        float sx = side switch
        {
            AnchorSide.Left or AnchorSide.TopLeft or AnchorSide.BottomLeft => -1,
            AnchorSide.Right or AnchorSide.TopRight or AnchorSide.BottomRight => 1,
            _ => 0
        };
        float sy = side switch
        {
            AnchorSide.Top or AnchorSide.TopLeft or AnchorSide.TopRight => 1,
            AnchorSide.Bottom or AnchorSide.BottomLeft or AnchorSide.BottomRight => -1,
            _ => 0
        };
        float k = root.pixelScale;
        var p = gameObject.LocalPosition;
        gameObject.LocalPosition = new Vector3(sx * hw + unitOffset.X + pixelOffset.X / k, sy * hh + unitOffset.Y + pixelOffset.Y / k, p.Z);
    }
}
