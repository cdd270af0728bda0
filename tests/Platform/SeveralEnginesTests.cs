/*
 * Runs two engines side by side and checks that static access such as Engine.Current,
 * UIRoot.Current and the share singletons follows the engine in use. MakeCurrent switches engines
 * for the length of a using block, and stepping does the same for a frame. The menu tests compare
 * objects and taps between two MenuScenes; the last test uses bare engines and a probe.
 */
using Zenthrall.Device;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Tests.Menus;

namespace Zenthrall.Tests.Platform;

/// <summary>Two engines in one process (a host and a client in a networked test), each with a main menu.</summary>
public class SeveralEnginesTests
{
    [Fact]
    public void Each_engine_is_current_while_it_steps_and_keeps_its_own_singletons()
    {
        using var a = new MenuScenes();
        using var b = new MenuScenes();
        a.Open(MainScene.Name);
        b.Open(MainScene.Name);
        // Frames alternate so that each engine steps right after the other one has run.
        for (int i = 0; i < 10; i++) { a.Frames(1); b.Frames(1); }

        DeviceCallManager da, db;
        TempSetting ta, tb;
        // The singletons must be read inside the block, since share answers for the current
        // engine; the references are kept for comparison afterwards.
        using (a.Engine.MakeCurrent()) { da = DeviceCallManager.share; ta = TempSetting.share; Assert.Same(a.UiRoot.GetComponent<UIRoot>(), UIRoot.Current); }
        using (b.Engine.MakeCurrent()) { db = DeviceCallManager.share; tb = TempSetting.share; Assert.Same(b.UiRoot.GetComponent<UIRoot>(), UIRoot.Current); }
        Assert.NotSame(da, db);
        Assert.NotSame(ta, tb);
        Assert.Same(a.Engine, da.gameObject.Engine);
        Assert.Same(b.Engine, db.gameObject.Engine);
        // each scene's objects were made in its own engine
        Assert.All(a.Engine.Roots, r => Assert.Same(a.Engine, r.Engine));
        Assert.All(b.Engine.Roots, r => Assert.Same(b.Engine, r.Engine));
        Assert.Single(a.Engine.Roots, r => r.Name == DeviceCallManager.ObjectName);
        Assert.Single(b.Engine.Roots, r => r.Name == DeviceCallManager.ObjectName);
    }

    [Fact]
    public void A_tap_in_one_engine_moves_only_its_own_menu()
    {
        using var a = new MenuScenes();
        using var b = new MenuScenes();
        a.Open(MainScene.Name);
        b.Open(MainScene.Name);
        b.Tap("Exit Button");
        // Gives the first engine frames of its own, so that a tap that reached it by mistake would
        // show.
        a.Frames(2);
        Assert.True(b.Node("Exit Menu").ActiveSelf);
        Assert.False(a.Node("Exit Menu").ActiveSelf);
        Assert.True(a.Node("Main Menu").ActiveSelf);
        a.Tap("Option Button");
        b.Frames(2);
        Assert.True(a.Node("Option Menu").ActiveSelf);
        Assert.False(b.Node("Option Menu").ActiveSelf);
    }

    [Fact]
    public void Stepping_restores_the_engine_that_was_current_before()
    {
        using var a = new TestEngine();
        using var b = new TestEngine();
        // The engine made last is current, which gives the test a known state to return to.
        Assert.Same(b.Engine, Engine.Current);
        Engine seen = null;
        a.Open("S", () => { });
        var probe = new List<Engine>();
        // The probe must be made while a is current, or it would belong to b and not run in a's
        // frame. Its list is set before that frame, because Update adds to it.
        using (a.Engine.MakeCurrent()) new GameObject("Probe").AddComponent<CurrentProbe>().seen = probe;
        a.Frames(1);
        // One frame gives one entry, and it is the stepped engine although b was current when
        // Frames was called.
        Assert.Equal(new[] { a.Engine }, probe);
        Assert.Same(b.Engine, Engine.Current);
        using (a.Engine.MakeCurrent()) seen = Engine.Current;
        Assert.Same(a.Engine, seen);
        Assert.Same(b.Engine, Engine.Current);
    }

    private sealed class CurrentProbe : Behaviour
    {
        public List<Engine> seen;
        protected internal override void Update() => seen.Add(Engine.Current);
    }
}
