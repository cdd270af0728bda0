using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>
/// Keyboard navigation over the buttons of whatever screen is shown, with no set-up per screen.
/// Tab and Shift+Tab step through the buttons in reading order (top to bottom, then left to
/// right) and wrap; the arrow keys move up and down between rows and left and right within a row;
/// Enter or Space presses the focused button. The focus starts on the first button of each screen.
/// A ring around the focused button appears once the keyboard is used to navigate and goes away
/// when the pointer moves.
///
/// The buttons taken are those a player can click: shown, with a click handler (keypad keys, which
/// only react to press and release, are left to the keys that type them), the top-most button at
/// their own centre, and not behind a layer that covers the whole view (a pop-up's dimmer). A layer
/// is a child of a UI root or any other root object. A key that a behaviour has already read as
/// pressed in this frame (Input.GetKeyDown) belongs to that behaviour: the digit browser's arrows
/// page, the game's keys type, and navigation does not act on them.
/// </summary>
public sealed class KeyboardFocus
{
    public const string RingName = "Focus Ring";

    /// <summary>Look of the ring: a nine-sliced outline sprite around the button.</summary>
    public Color ringColor = Color.White;
    public string ringSprite = "ButtonOutline";
    /// <summary>Gap between the button's edge and the ring, UI units.</summary>
    public float ringPadding = 10f;
    /// <summary>Corner size of the ring in UI units and in the sprite's pixels.</summary>
    public float ringCorner = 44f;
    public int ringSourceCorner = 44;

    private Button focused;
    private GameObject topLayer;
    private bool shown;
    private Sprite ring;

    private readonly List<Entry> scratch = new();
    private readonly List<Button> ordered = new();
    private readonly List<int> rowStart = new();

    private struct Entry
    {
        public Button Button;
        public GameObject Layer;
        public int LayerIndex;
        public Vector2 Centre, Half;
    }

    /// <summary>The button Enter would press (null when the screen has none).</summary>
    public Button Focused => focused != null && !focused.IsDestroyed ? focused : null;

    /// <summary>Whether the ring is on screen (the keyboard was used to navigate).</summary>
    public bool RingShown => shown && Focused != null;

    /// <summary>The buttons navigation moves over now, in reading order.</summary>
    public IReadOnlyList<Button> Navigable(Engine e)
    {
        Collect(e);
        return ordered.ToArray();
    }

    /// <summary>A scene change: forget the focus (the ring went with the old scene).</summary>
    internal void Reset()
    {
        shown = false;
        focused = null;
        topLayer = null;
        ring = null;
    }

    /// <summary>Runs after the behaviours' updates, so that keys they read stay theirs.</summary>
    internal void HandleKeys(Engine e)
    {
        var input = e.Input;
        if (input.MouseMoved || input.MouseDown) shown = false;
        if (input.DownOrder.Count == 0) return;

        bool tab = Free(input, KeyCode.Tab);
        bool up = Free(input, KeyCode.UpArrow), down = Free(input, KeyCode.DownArrow);
        bool left = Free(input, KeyCode.LeftArrow), right = Free(input, KeyCode.RightArrow);
        bool press = Free(input, KeyCode.Return) || Free(input, KeyCode.KeypadEnter) || Free(input, KeyCode.Space);
        if (!tab && !up && !down && !left && !right && !press) return;

        Collect(e);
        if (ordered.Count == 0) { focused = null; return; }
        bool wasShown = shown && focused != null;

        if (tab || up || down || left || right)
        {
            shown = true;
            // The first navigation key only shows where the focus is.
            if (!wasShown) return;
            int i = ordered.IndexOf(focused);
            bool back = ShiftInFrame(input, KeyCode.LeftShift) || ShiftInFrame(input, KeyCode.RightShift);
            if (tab) i = (i + (back ? ordered.Count - 1 : 1)) % ordered.Count;
            else if (left || right) i = WithinRow(i, right ? 1 : -1);
            else i = AcrossRows(i, down ? 1 : -1);
            focused = ordered[i];
            foreach (var k in NavigationKeys) if (input.WentDown(k)) input.MarkRead(k);
            return;
        }

        // Enter presses only what the ring shows; without it the key stays the screen's.
        if (!wasShown) return;
        input.MarkRead(KeyCode.Return);
        input.MarkRead(KeyCode.KeypadEnter);
        input.MarkRead(KeyCode.Space);
        var b = focused;
        b.FirePress();
        if (b.IsDestroyed) return;
        b.FireRelease();
        if (b.IsDestroyed) return;
        b.FireClick();
    }

    private static readonly KeyCode[] NavigationKeys =
        { KeyCode.Tab, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow };

    /// <summary>Shift was down at some moment of this frame: a quick Shift+Tab presses or
    /// releases Shift within the same frame as the Tab.</summary>
    private static bool ShiftInFrame(InputState input, KeyCode key) =>
        input.IsHeld(key) || input.WentDown(key) || input.WentUp(key);

    private static bool Free(InputState input, KeyCode key) => input.WentDown(key) && !input.WasRead(key);

    /// <summary>Runs after the late updates: follows the screen and puts the ring on the focused button.</summary>
    internal void PlaceRing(Engine e)
    {
        if (!shown)
        {
            HideRing();
            return;
        }
        Collect(e);
        var b = Focused;
        if (b == null) { HideRing(); return; }
        var world = b.gameObject.WorldPosition;
        var scale = b.gameObject.WorldScale;
        if (ring == null || ring.gameObject == null || ring.gameObject.IsDestroyed) ring = MakeRing();
        var go = ring.gameObject;
        if (!go.ActiveSelf) go.SetActive(true);
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        go.LocalPosition = new Vector3(world.X, world.Y, 0);
        ring.width = b.HitWidth * sx + 2 * ringPadding * sx;
        ring.height = b.HitHeight * sy + 2 * ringPadding * sy;
        ring.border = Math.Min(ringCorner * Math.Min(sx, sy), Math.Min(ring.width, ring.height) * 0.5f);
        ring.color = ringColor;
        ring.spriteName = ringSprite;
        ring.sourceBorder = ringSourceCorner;
    }

    private Sprite MakeRing()
    {
        var go = new GameObject(RingName);
        var s = go.AddComponent<Sprite>();
        return s;
    }

    private void HideRing()
    {
        if (ring != null && ring.gameObject != null && !ring.gameObject.IsDestroyed && ring.gameObject.ActiveSelf)
            ring.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- the navigable set

    /// <summary>Fills <see cref="ordered"/> and <see cref="rowStart"/>, and moves the focus to the
    /// first button when the screen on top has changed or the focused button is gone.</summary>
    private void Collect(Engine e)
    {
        scratch.Clear();
        ordered.Clear();
        rowStart.Clear();
        var roots = e.Roots;
        var root = UIRoot.Current;
        float viewW = root != null ? root.manualWidth : e.Backend.Screen.Width;
        float viewH = root != null ? root.activeHeight : e.Backend.Screen.Height;
        int layer = 0, barrier = -1;
        for (int r = 0; r < roots.Count; r++)
        {
            var go = roots[r];
            if (!go.ActiveInHierarchy || go.Name == RingName) continue;
            if (go.GetComponent<UIRoot>() != null)
            {
                var pos = go.LocalPosition;
                var scale = go.LocalScale;
                var ch = go.Children;
                for (int c = 0; c < ch.Count; c++)
                    Visit(ch[c], ch[c], layer++, pos, scale, viewW, viewH, ref barrier);
            }
            else Visit(go, go, layer++, Vector3.Zero, Vector3.One, viewW, viewH, ref barrier);
        }

        for (int i = 0; i < scratch.Count; i++)
        {
            var en = scratch[i];
            if (en.LayerIndex < barrier) continue;
            if (UiInput.HitTest(e, en.Centre) != en.Button) continue; // covered by a later button
            scratch[ordered.Count] = en;
            ordered.Add(en.Button);
        }
        scratch.RemoveRange(ordered.Count, scratch.Count - ordered.Count);
        SortIntoRows();

        // A new screen on top (a pop-up, the end of a game) starts on its own first button.
        int topIndex = -1;
        GameObject top = null;
        for (int i = 0; i < scratch.Count; i++)
            if (scratch[i].LayerIndex > topIndex) { topIndex = scratch[i].LayerIndex; top = scratch[i].Layer; }
        if (top != topLayer || focused == null || !ordered.Contains(focused))
        {
            focused = null;
            for (int i = 0; i < scratch.Count && focused == null; i++)
                if (scratch[i].Layer == top) focused = scratch[i].Button;
            topLayer = top;
        }
    }

    private void Visit(GameObject go, GameObject layerGo, int layer, Vector3 parentPos, Vector3 parentScale,
        float viewW, float viewH, ref int barrier)
    {
        if (!go.ActiveInHierarchy) return;
        var pos = parentPos + go.LocalPosition * parentScale;
        var scale = parentScale * go.LocalScale;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Button b when b.IsClickable:
                    float hw = b.HitWidth * 0.5f * MathF.Abs(scale.X), hh = b.HitHeight * 0.5f * MathF.Abs(scale.Y);
                    if (hw > 0 && hh > 0)
                        scratch.Add(new Entry { Button = b, Layer = layerGo, LayerIndex = layer, Centre = new Vector2(pos.X, pos.Y), Half = new Vector2(hw, hh) });
                    break;
                case Sprite s when s.color.a > 0.5f && CoversView(s, pos, scale, viewW, viewH):
                    barrier = Math.Max(barrier, layer);
                    break;
            }
        }
        var ch = go.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], layerGo, layer, pos, scale, viewW, viewH, ref barrier);
    }

    /// <summary>A sprite over the whole view: what lies in earlier layers is out of reach.</summary>
    private static bool CoversView(Sprite s, Vector3 pos, Vector3 scale, float viewW, float viewH)
    {
        float hw = s.width * 0.5f * MathF.Abs(scale.X), hh = s.height * 0.5f * MathF.Abs(scale.Y);
        return pos.X - hw <= -viewW * 0.49f && pos.X + hw >= viewW * 0.49f
            && pos.Y - hh <= -viewH * 0.49f && pos.Y + hh >= viewH * 0.49f;
    }

    private static readonly Comparer<Entry> LeftToRight = Comparer<Entry>.Create(static (a, b) => a.Centre.X.CompareTo(b.Centre.X));

    /// <summary>Reading order: rows from the top, each left to right. Buttons whose centres are
    /// within half the smaller height of each other share a row.</summary>
    private void SortIntoRows()
    {
        scratch.Sort(static (a, b) => b.Centre.Y.CompareTo(a.Centre.Y));
        int start = 0;
        for (int i = 1; i <= scratch.Count; i++)
        {
            bool newRow = i == scratch.Count
                || scratch[start].Centre.Y - scratch[i].Centre.Y > Math.Min(scratch[start].Half.Y, scratch[i].Half.Y);
            if (!newRow) continue;
            scratch.Sort(start, i - start, LeftToRight);
            rowStart.Add(start);
            start = i;
        }
        ordered.Clear();
        for (int i = 0; i < scratch.Count; i++) ordered.Add(scratch[i].Button);
    }

    private int RowOf(int index)
    {
        int row = 0;
        while (row + 1 < rowStart.Count && rowStart[row + 1] <= index) row++;
        return row;
    }

    private int RowEnd(int row) => row + 1 < rowStart.Count ? rowStart[row + 1] : ordered.Count;

    /// <summary>The neighbour in the same row; the ends of a row hold.</summary>
    private int WithinRow(int index, int step)
    {
        int row = RowOf(index);
        int next = index + step;
        return next >= rowStart[row] && next < RowEnd(row) ? next : index;
    }

    /// <summary>The button of the next row up or down nearest in x; the top and bottom rows hold.</summary>
    private int AcrossRows(int index, int step)
    {
        int row = RowOf(index) + step;
        if (row < 0 || row >= rowStart.Count) return index;
        float x = scratch[index].Centre.X;
        int best = rowStart[row];
        for (int i = rowStart[row]; i < RowEnd(row); i++)
            if (MathF.Abs(scratch[i].Centre.X - x) < MathF.Abs(scratch[best].Centre.X - x)) best = i;
        return best;
    }
}
