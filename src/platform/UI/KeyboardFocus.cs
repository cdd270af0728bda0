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
/// is a child of a UI root or any other root object. Tab and the arrows are handled after the
/// behaviours' updates: one that a behaviour has read as pressed in the frame (Input.GetKeyDown)
/// is its own, so the digit browser's arrows still page. Enter and Space act only while the ring
/// is shown, before the updates, and are then taken from the behaviours for that frame.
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
    // layers shown last frame and now, and those that have appeared since the set was last made
    // (lists in the order of the scene: a frame that shows the same layers as the last, nearly
    // every frame, is told by one pass over them, without hashing)
    private List<GameObject> shownBefore = new(), shownNow = new();
    private readonly HashSet<GameObject> appeared = new();
    private bool primed;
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
        shownBefore.Clear();
        appeared.Clear();
        primed = false;
        ring = null;
    }

    /// <summary>Runs before the behaviours' updates: Enter or Space presses the button the ring
    /// shows, and the key is taken, so that a screen's own use of it (Enter plays again on the
    /// results card) does not act too. Without the ring the keys stay the screen's.</summary>
    internal void PressFocused(Engine e)
    {
        var input = e.Input;
        if (input.DownOrder.Count == 0) return;
        var claims = e.Claims;
        if (PressAnswering(e, KeyCode.Escape, escape: true)) return;
        if (!shown && (PressAnswering(e, KeyCode.Return, escape: false) || PressAnswering(e, KeyCode.KeypadEnter, escape: false))) return;
        if (!shown) return;
        bool press = false;
        foreach (var k in PressKeys) press |= Free(input, claims, k);
        if (!press) return;
        Collect(e);
        var b = focused;
        if (b == null) return;
        foreach (var k in PressKeys) if (input.WentDown(k)) claims.Take(k);
        b.FirePress();
        if (b.IsDestroyed) return;
        b.FireRelease();
        if (b.IsDestroyed) return;
        b.FireClick();
    }

    /// <summary>Presses the reachable button that answers <paramref name="key"/> (Escape, or Enter):
    /// the one in the top-most layer. The key is then taken from the behaviours for the frame.</summary>
    private bool PressAnswering(Engine e, KeyCode key, bool escape)
    {
        var input = e.Input;
        if (!Free(input, e.Claims, key)) return false;
        Collect(e);
        Button best = null;
        int bestLayer = -1;
        for (int i = 0; i < scratch.Count; i++)
        {
            var en = scratch[i];
            if (!(escape ? en.Button.answersEscape : en.Button.answersEnter) || en.LayerIndex <= bestLayer) continue;
            best = en.Button;
            bestLayer = en.LayerIndex;
        }
        if (best == null) return false;
        e.Claims.Take(key);
        best.FirePress();
        if (best.IsDestroyed) return true;
        best.FireRelease();
        if (best.IsDestroyed) return true;
        best.FireClick();
        return true;
    }

    /// <summary>Runs after the behaviours' updates, so that the arrows and Tab stay with a
    /// behaviour that read them (the digit browser pages with the left and right arrows).</summary>
    internal void HandleKeys(Engine e)
    {
        var input = e.Input;
        if (input.MouseMoved || input.MouseDown) shown = false;
        if (input.DownOrder.Count == 0) return;
        var claims = e.Claims;

        bool tab = Free(input, claims, KeyCode.Tab);
        bool up = Free(input, claims, KeyCode.UpArrow), down = Free(input, claims, KeyCode.DownArrow);
        bool left = Free(input, claims, KeyCode.LeftArrow), right = Free(input, claims, KeyCode.RightArrow);
        if (!tab && !up && !down && !left && !right) return;

        Collect(e);
        if (ordered.Count == 0) { focused = null; return; }
        bool wasShown = shown && focused != null;
        shown = true;
        foreach (var k in NavigationKeys) if (input.WentDown(k)) claims.Take(k);
        // The first navigation key only shows where the focus is.
        if (!wasShown) return;

        int i = ordered.IndexOf(focused);
        bool back = ShiftInFrame(input, KeyCode.LeftShift) || ShiftInFrame(input, KeyCode.RightShift);
        if (tab) i = (i + (back ? ordered.Count - 1 : 1)) % ordered.Count;
        else if (left || right) i = WithinRow(i, right ? 1 : -1);
        else i = AcrossRows(i, down ? 1 : -1);
        focused = ordered[i];
    }

    private static readonly KeyCode[] PressKeys = { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space };

    private static readonly KeyCode[] NavigationKeys =
        { KeyCode.Tab, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow };

    /// <summary>Shift was down at some moment of this frame: a quick Shift+Tab presses or
    /// releases Shift within the same frame as the Tab.</summary>
    private static bool ShiftInFrame(InputState input, KeyCode key) =>
        input.IsHeld(key) || input.WentDown(key) || input.WentUp(key);

    private static bool Free(InputState input, KeyClaims claims, KeyCode key) =>
        input.WentDown(key) && !claims.IsClaimed(key) && !claims.IsTaken(key);

    /// <summary>Runs after the late updates: follows the screen and puts the ring on the focused button.</summary>
    internal void PlaceRing(Engine e)
    {
        NoteShownLayers(e);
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

    /// <summary>Keeps note of the layers shown since the scene opened (a few per scene, checked
    /// each frame without allocating): one that appears is a new screen.</summary>
    private void NoteShownLayers(Engine e)
    {
        shownNow.Clear();
        var roots = e.Roots;
        for (int r = 0; r < roots.Count; r++)
        {
            var go = roots[r];
            if (!go.ActiveInHierarchy) continue;
            if (go.GetComponent<UIRoot>() == null) { Note(go); continue; }
            var ch = go.Children;
            for (int c = 0; c < ch.Count; c++) if (ch[c].ActiveInHierarchy) Note(ch[c]);
        }
        if (primed && !SameAsBefore())
            for (int i = 0; i < shownNow.Count; i++)
                if (!shownBefore.Contains(shownNow[i])) appeared.Add(shownNow[i]);
        (shownBefore, shownNow) = (shownNow, shownBefore);
        primed = true;
    }

    private void Note(GameObject layer) => shownNow.Add(layer);

    private bool SameAsBefore()
    {
        if (shownNow.Count != shownBefore.Count) return false;
        for (int i = 0; i < shownNow.Count; i++)
            if (!ReferenceEquals(shownNow[i], shownBefore[i])) return false;
        return true;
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
    /// first button of a screen that has appeared, or to the first of all when the focused button
    /// is gone.</summary>
    private void Collect(Engine e)
    {
        scratch.Clear();
        ordered.Clear();
        rowStart.Clear();
        var roots = e.Roots;
        var root = UIRoot.Current;
        float viewW = root != null ? root.activeWidth : e.Backend.Screen.Width;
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

        // A screen that has just appeared (the next menu, a pop-up, the end of a game) starts on
        // its own first button; a focus that has gone starts again on the first of all.
        Button firstNew = null;
        for (int i = 0; i < scratch.Count && firstNew == null; i++)
            if (appeared.Contains(scratch[i].Layer)) firstNew = scratch[i].Button;
        appeared.Clear();
        if (firstNew != null) focused = firstNew;
        else if (focused == null || !ordered.Contains(focused)) focused = ordered.Count > 0 ? ordered[0] : null;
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
