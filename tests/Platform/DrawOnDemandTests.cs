using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Platform;

/// <summary>A frame is drawn when, and only when, it would change what the window shows.</summary>
[Collection(Collections.ProcessWide)]
public class DrawOnDemandTests
{
    sealed class Mover : Behaviour
    {
        public int FramesLeft;
        protected internal override void Update()
        {
            if (FramesLeft <= 0) return;
            FramesLeft--;
            gameObject.LocalPosition += new Vector3(1, 0, 0);
        }
    }

    sealed class Scene
    {
        public GameObject Root, Box, Caption;
        public Sprite Sprite;
        public Label Label;
        public Camera Camera;
        public UIRoot Ui;
        public Mover Mover;
    }

    static Scene Open(TestEngine t)
    {
        var s = new Scene();
        t.Open("S", () =>
        {
            s.Root = new GameObject("Root");
            s.Ui = s.Root.AddComponent<UIRoot>();
            s.Camera = s.Root.AddComponent<Camera>();
            s.Box = new GameObject("Box", s.Root);
            s.Sprite = s.Box.AddComponent<Sprite>();
            s.Sprite.spriteName = "Button";
            s.Mover = s.Box.AddComponent<Mover>();
            s.Caption = new GameObject("Caption", s.Box);
            s.Label = s.Caption.AddComponent<Label>();
            s.Label.text = "3.14";
        });
        t.Frames(3);
        return s;
    }

    public static TheoryData<string> Changes => new()
    {
        "label text", "label colour", "label size", "label width", "label alignment", "label bold",
        "sprite colour", "sprite name", "sprite width", "sprite border", "position", "scale",
        "hidden", "new object", "destroyed object", "camera background", "interface width", "language",
    };

    static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "label text": s.Label.text = "3.1415"; break;
            case "label colour": s.Label.color = Color.Red; break;
            case "label size": s.Label.fontSize = 30; break;
            case "label width": s.Label.maxWidth = 200; break;
            case "label alignment": s.Label.alignment = TextAlign.Left; break;
            case "label bold": s.Label.bold = true; break;
            case "sprite colour": s.Sprite.color = new Color(1, 1, 1, 0.5f); break;
            case "sprite name": s.Sprite.spriteName = "Circle"; break;
            case "sprite width": s.Sprite.width = 120; break;
            case "sprite border": s.Sprite.border = 12; break;
            case "position": s.Caption.LocalPosition = new Vector3(0, 5, 0); break;
            case "scale": s.Box.LocalScale = new Vector3(1.1f, 1.1f, 1); break;
            case "hidden": s.Caption.SetActive(false); break;
            case "new object": new GameObject("More", s.Root).AddComponent<Label>().text = "π"; break;
            case "destroyed object": GameObject.Destroy(s.Caption); break;
            case "camera background": s.Camera.backgroundColor = Color.White; break;
            case "interface width": s.Ui.manualWidth = 600; break;
            case "language": Localization.Language = "Chinese-T"; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_scene_is_drawn_once_and_each_change_once_more(string change)
    {
        var language = Localization.Language;
        try
        {
            using var t = new TestEngine();
            var s = Open(t);
            Assert.Equal(1, t.Backend.DrawnFrames); // the first frame, then nothing changed
            t.Frames(10);
            Assert.Equal(1, t.Backend.DrawnFrames);

            using (t.Engine.MakeCurrent()) Apply(s, change);
            t.Frames(10);
            Assert.Equal(2, t.Backend.DrawnFrames);
        }
        finally { Localization.Language = language; }
    }

    [Fact]
    public void Setting_what_is_already_there_draws_nothing()
    {
        using var t = new TestEngine();
        var s = Open(t);
        s.Label.text = "3.14";
        s.Label.SetText("3.14");
        s.Box.LocalPosition = s.Box.LocalPosition;
        s.Sprite.color = s.Sprite.color;
        s.Sprite.spriteName = new string("Button".ToCharArray()); // an equal name in another string
        t.Frames(10);
        Assert.Equal(1, t.Backend.DrawnFrames);
    }

    [Fact]
    public void An_animation_is_drawn_in_every_frame_it_moves_and_no_longer()
    {
        using var t = new TestEngine();
        var s = Open(t);
        s.Mover.FramesLeft = 12;
        t.Frames(30);
        Assert.Equal(1 + 12, t.Backend.DrawnFrames);
    }

    [Fact]
    public void A_minimised_window_draws_nothing_while_its_logic_runs_and_shows_the_changes_when_restored()
    {
        using var t = new TestEngine();
        var s = Open(t);
        t.Backend.Minimized = true;
        s.Mover.FramesLeft = 5;
        s.Label.text = "hidden";
        int before = t.Engine.FrameCount;
        t.Frames(20);
        Assert.Equal(before + 20, t.Engine.FrameCount);
        Assert.Equal(0, s.Mover.FramesLeft); // the updates ran
        Assert.Equal(1, t.Backend.DrawnFrames);

        t.Backend.Minimized = false;
        t.Frames(5);
        Assert.Equal(2, t.Backend.DrawnFrames);
    }

    [Fact]
    public void A_screenshot_or_a_window_that_lost_its_picture_draws_an_unchanged_frame()
    {
        using var t = new TestEngine();
        Open(t);
        var path = Path.Combine(Path.GetTempPath(), $"draw-on-demand-{Guid.NewGuid():N}.png");
        try
        {
            using (t.Engine.MakeCurrent()) ScreenShot.CaptureScreenshot(path);
            t.Frames(3);
            Assert.Equal(2, t.Backend.DrawnFrames);
            Assert.True(File.Exists(path));
        }
        finally { File.Delete(path); }

        t.Backend.RedrawNext = true;
        t.Frames(3);
        Assert.Equal(3, t.Backend.DrawnFrames);
        t.Engine.Redraw();
        t.Frames(3);
        Assert.Equal(4, t.Backend.DrawnFrames);
    }

    // ---------------------------------------------------------------- the wait between frames

    static (Socket socket, IPEndPoint at) Listener()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (s, (IPEndPoint)s.LocalEndPoint);
    }

    [Fact]
    public void A_datagram_ends_the_wait_long_before_the_frame_slot()
    {
        var (socket, at) = Listener();
        using var _ = socket;
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var wait = new FrameWait { FramesPerSecond = 1 }; // the slot is a second away
        long start = Stopwatch.GetTimestamp();
        var send = Task.Run(() => { Thread.Sleep(100); sender.SendTo(new byte[] { 1 }, at); });
        bool slot = wait.Wait(new[] { socket }, start);
        var took = Stopwatch.GetElapsedTime(start);
        send.Wait();
        Assert.False(slot);
        Assert.InRange(took.TotalMilliseconds, 90, 700);
    }

    [Fact]
    public void Without_a_datagram_the_wait_ends_at_the_slot_and_the_slots_keep_their_grid()
    {
        var (socket, _) = Listener();
        using var __ = socket;
        var wait = new FrameWait { FramesPerSecond = 10 };
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < 5; i++) Assert.True(wait.Wait(new[] { socket }, Stopwatch.GetTimestamp()));
        // five slots of 100 ms from the first frame, however long each frame took
        Assert.InRange(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 480, 900);
    }

    [Fact]
    public void A_socket_left_unread_wakes_only_a_few_frames_per_slot()
    {
        var (socket, at) = Listener();
        using var __ = socket;
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.SendTo(new byte[] { 1 }, at); // never read: the socket stays readable
        Thread.Sleep(20);
        var wait = new FrameWait { FramesPerSecond = 5 };
        int early = 0;
        var sockets = new[] { socket };
        while (!wait.Wait(sockets, Stopwatch.GetTimestamp()))
        {
            early++;
            Assert.True(early <= FrameWait.MaxEarlyPerSlot, "the wait spun");
        }
        Assert.Equal(FrameWait.MaxEarlyPerSlot, early);
    }

    [Fact]
    public void A_closed_socket_leaves_the_wait_to_the_clock()
    {
        var (socket, _) = Listener();
        socket.Close();
        var wait = new FrameWait { FramesPerSecond = 20 };
        Assert.True(wait.Wait(new[] { socket }, Stopwatch.GetTimestamp()));
    }

    [Fact]
    public void An_early_frame_soon_after_a_drawn_one_holds_and_one_that_may_draw_follows_half_a_frame_after_it()
    {
        var (socket, _) = Listener();
        using var __ = socket;
        var wait = new FrameWait { FramesPerSecond = 2 }; // slots 500 ms apart
        long drawn = Stopwatch.GetTimestamp();
        long ms = Stopwatch.Frequency / 1000;
        Assert.False(wait.MayDrawEarly(drawn, drawn + 100 * ms));
        Assert.True(wait.MayDrawEarly(drawn, drawn + 250 * ms));
        Assert.Equal(drawn + 250 * ms, wait.EarlyDrawTime(drawn));
        // nothing to read: the wait ends at the time asked for, well before the slot
        bool slot = wait.Wait(new[] { socket }, drawn, wait.EarlyDrawTime(drawn));
        var took = Stopwatch.GetElapsedTime(drawn).TotalMilliseconds;
        Assert.False(slot);
        Assert.InRange(took, 240, 450);
        Assert.True(wait.MayDrawEarly(drawn, Stopwatch.GetTimestamp()));
        // then the slot, on its grid
        Assert.True(wait.Wait(new[] { socket }, Stopwatch.GetTimestamp()));
        Assert.InRange(Stopwatch.GetElapsedTime(drawn).TotalMilliseconds, 490, 800);
        // without a frame rate there is no grid, and no early frame
        Assert.False(new FrameWait { FramesPerSecond = 0 }.MayDrawEarly(drawn, drawn + 1000 * ms));
    }
}
