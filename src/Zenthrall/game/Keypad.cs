using System.Collections;
using System.Globalization;
using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// The ten-key digit pad of the game screens. It builds its keys, arranges them in the
/// computer or phone layout, reports on-screen and keyboard digits to its controller, dims
/// keys on request and runs the per-digit thinking countdown.
/// </summary>
public sealed class Keypad : Behaviour
{
    public Template keyPrefab;
    public GameControlCommon control;
    public Label ThinkingTimeLabel;
    public Label CurrentDigit;
    public List<KeyButton> keys = new();
    public float thinkingTime;
    public float thinkingTimeLeft;
    public float upperHeight;
    public float lowerHeight;
    public List<GameObject> numberPad;
    /// <summary>The bar under the keys that shows the lock after a wrong digit, draining until the
    /// keys take digits again (optional, scene-set).</summary>
    public Sprite lockBar;
    /// <summary>How long a lock lasts when none is given, seconds.</summary>
    public float lockSeconds = 1f;
    private float lockLeft, lockLength, lockWidth;

    public const int KeySize = 150;

    private static readonly Vector2[] keyPlaces =
    {
        new(0, 120),
        new(-180, 300), new(0, 300), new(180, 300),
        new(-180, 480), new(0, 480), new(180, 480),
        new(-180, 660), new(0, 660), new(180, 660),
    };

    protected override void Awake()
    {
        numberPad = new List<GameObject>(10);
        // the thinking countdown stands big at the top of the keypad, beside its caption and near the strip
        if (ThinkingTimeLabel != null) ThinkingTimeLabel.gameObject.LocalPosition = new Vector3(ThinkingTimeX, 768, 0);
        if (lockBar != null)
        {
            lockWidth = lockBar.width;
            lockBar.gameObject.LocalPosition = new Vector3(0, LockBarY, 0);
            lockBar.gameObject.SetActive(false);
        }
        for (int k = 0; k < 10; k++)
        {
            var node = CreateButton(k, KeySize);
            node.LocalPosition = new Vector3(keyPlaces[k].X, keyPlaces[k].Y, 0);
        }
        if (CurrentDigit != null) CurrentDigit.gameObject.LocalPosition = new Vector3(0, 768, 0);
        upperHeight = numberPad[9].LocalPosition.Y;
        lowerHeight = numberPad[1].LocalPosition.Y;
        if (!GameState.IsComputerKeyboardLayout) UpdateKeyBoardLayout();
    }

    public GameObject CreateButton(int index, int size)
    {
        var node = GameObject.Instantiate(keyPrefab, gameObject, Vector3.Zero, Vector3.One);
        numberPad.Add(node);
        var button = node.GetComponent<KeyButton>();
        button.Config(index, size);
        button.keypad = this;
        keys.Add(button);
        return node;
    }

    public void UpdateKeyBoardLayout()
    {
        bool computer = GameState.IsComputerKeyboardLayout;
        float top = computer ? lowerHeight : upperHeight;    // keys 1 2 3
        float bottom = computer ? upperHeight : lowerHeight; // keys 7 8 9
        for (int k = 1; k <= 3; k++) SetY(numberPad[k], top);
        for (int k = 7; k <= 9; k++) SetY(numberPad[k], bottom);
    }

    private static void SetY(GameObject node, float y)
    {
        var p = node.LocalPosition;
        node.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public void OnChangeKeyboardLayout()
    {
        GameState.IsComputerKeyboardLayout = !GameState.IsComputerKeyboardLayout;
        UpdateKeyBoardLayout();
    }

    public void ConfigThinkingTime(int number)
    {
        thinkingTime = thinkingTimeLeft = number;
        StartCoroutine(Loop());
    }

    public void ResetTimer() => thinkingTimeLeft = thinkingTime;

    public void StopTimer()
    {
        StopAllCoroutines();
        if (ThinkingTimeLabel != null) ThinkingTimeLabel.text = "";
        shownLength = -1;
    }

    // The countdown text is rebuilt only when its characters change (every tenth of a second).
    private readonly char[] shown = new char[16];
    private readonly char[] scratch = new char[16];
    private int shownLength = -1;

    /// <summary>The thinking countdown: once per frame until the time left reaches zero.</summary>
    public IEnumerator Loop()
    {
        while (thinkingTimeLeft > 0)
        {
            yield return WaitForEndOfFrame.Instance;
            thinkingTimeLeft = MathF.Max(thinkingTimeLeft - Time.deltaTime, 0);
            ShowThinkingTime();
        }
        control?.Timeup();
        if (ThinkingTimeLabel != null) ThinkingTimeLabel.text = "";
        shownLength = -1;
    }

    private void ShowThinkingTime()
    {
        if (ThinkingTimeLabel == null) return;
        var unit = GameTexts.SecondsUnit;
        Span<char> buf = scratch;
        if (!thinkingTimeLeft.TryFormat(buf, out int n, "0.0", CultureInfo.InvariantCulture)) return;
        if (n + unit.Length > buf.Length) return;
        unit.AsSpan().CopyTo(buf[n..]);
        n += unit.Length;
        if (n == shownLength && buf[..n].SequenceEqual(shown.AsSpan(0, n))) return;
        buf[..n].CopyTo(shown);
        shownLength = n;
        ThinkingTimeLabel.SetText(buf[..n]);
    }

    public void OnPressed(int index) => control?.OnPressed(index);

    public void OnReleased(int index) => control?.OnReleased(index);

    /// <summary>Lights the key of <paramref name="index"/> only (−1: none, as at the end of a game);
    /// a lock shown ends.</summary>
    public void EnableKey(int index)
    {
        lockLeft = 0;
        ShowLock();
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].index == index) keys[i].EnableKey();
            else keys[i].DisableKey();
        }
    }

    /// <summary>Where the countdown and the lock bar stand in the keypad, UI units.</summary>
    public const float ThinkingTimeX = 250, LockBarY = 22;

    /// <summary>Dims every key for the lock after a wrong digit, and shows the lock draining over
    /// <see cref="lockSeconds"/>.</summary>
    public void DisableAllKeys() => DisableAllKeys(lockSeconds);

    public void DisableAllKeys(float seconds)
    {
        for (int i = 0; i < keys.Count; i++) keys[i].DisableKey();
        lockLength = lockLeft = seconds;
        ShowLock();
    }

    public void EnableAllKeys()
    {
        for (int i = 0; i < keys.Count; i++) keys[i].EnableKey();
        lockLeft = 0;
        ShowLock();
    }

    /// <summary>Whether the lock bar is shown (the keys are locked after a wrong digit).</summary>
    public bool LockShown => lockBar != null && lockBar.gameObject.ActiveSelf;

    private void ShowLock()
    {
        if (lockBar == null) return;
        bool on = lockLeft > 0 && lockLength > 0;
        if (lockBar.gameObject.ActiveSelf != on) lockBar.gameObject.SetActive(on);
        if (on) lockBar.width = lockWidth * Math.Clamp(lockLeft / lockLength, 0f, 1f);
    }

    /// <summary>The digit of a main-row or numeric-keypad key, or −1.</summary>
    internal static int DigitOf(KeyCode key)
    {
        int k = (int)key;
        if (k >= (int)KeyCode.Alpha0 && k <= (int)KeyCode.Alpha9) return k - (int)KeyCode.Alpha0;
        if (k >= (int)KeyCode.Keypad0 && k <= (int)KeyCode.Keypad9) return k - (int)KeyCode.Keypad0;
        return -1;
    }

    protected override void Update()
    {
        // Every key edge of the frame in the order it happened: a digit typed twice between two
        // frames counts twice, and a release after a press in the same frame is still a release.
        // The same digit from the main row and the numeric keypad in one frame counts once: a
        // press of one row pairs with an earlier press of the other.
        if (lockLeft > 0)
        {
            // drains to a sliver; the controller's end of the lock takes it away
            lockLeft = MathF.Max(lockLeft - Time.deltaTime, 0.02f * lockLength);
            ShowLock();
        }
        var events = Input.KeyEventsThisFrame;
        if (events.Count == 0) return;
        Span<byte> rowPresses = stackalloc byte[10];
        Span<byte> padPresses = stackalloc byte[10];
        bool training = GameState.isTrainingMode;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            int d = DigitOf(e.Key);
            if (d < 0) continue;
            if (!e.Down)
            {
                if (training) control?.OnReleased(d);
                continue;
            }
            bool pad = e.Key >= KeyCode.Keypad0;
            int mine = ++(pad ? ref padPresses[d] : ref rowPresses[d]);
            int other = pad ? rowPresses[d] : padPresses[d];
            if (mine <= other) continue;
            if (d < keys.Count) keys[d].Flash();
            control?.OnPressed(d);
        }
    }
}
