using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>Where a button of a scene lands in a window of a given size: the scene is built
/// headless at that size (layout is a pure function of the window size) and the object's
/// centre is mapped to window pixels, for clicking it in the real window.</summary>
public static class UiLocator
{
    public static (int x, int y) Find(string scene, int width, int height, string[] path, Action prepare = null)
    {
        using var t = new TestEngine(width, height, configure: o => o.MousePresent = false);
        Scenes.RegisterAll(t.Engine);
        if (scene == Scenes.Game) GameHost.ApplyGameOptions(new HostOptions { StartDigit = 1, Length = 25 });
        t.Engine.LoadSceneNow(scene);
        t.Frames(2);
        prepare?.Invoke();
        t.Frames(2);
        GameObject node = null;
        foreach (var name in path)
        {
            node = node == null ? FindAnywhere(t.Engine, name) : FindBelow(node, name);
            Assert.True(node != null, $"no '{name}' on the way to {string.Join("/", path)} in {scene}");
        }
        var p = node.WorldPosition;
        var px = UIRoot.Current.UiToScreen(new Vector2(p.X, p.Y));
        return ((int)MathF.Round(px.X), (int)MathF.Round(px.Y));
    }

    /// <summary>Where the digit key <paramref name="digit"/> of a 25-digit challenge lands.</summary>
    public static (int x, int y) Key(int digit, int width, int height)
    {
        using var t = new TestEngine(width, height, configure: o => o.MousePresent = false);
        Scenes.RegisterAll(t.Engine);
        GameHost.ApplyGameOptions(new HostOptions { StartDigit = 1, Length = 25 });
        t.Engine.LoadSceneNow(Scenes.Game);
        t.Frames(2);
        var p = Component<Keypad>().keys[digit].gameObject.WorldPosition;
        var px = UIRoot.Current.UiToScreen(new Vector2(p.X, p.Y));
        return ((int)MathF.Round(px.X), (int)MathF.Round(px.Y));
    }

    public static T Component<T>() where T : class => Engine.Current.FindComponent<T>();

    private static GameObject FindAnywhere(Engine e, string name)
    {
        foreach (var r in e.Roots)
        {
            var f = r.Name == name ? r : FindBelow(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject FindBelow(GameObject node, string name)
    {
        foreach (var c in node.Children)
        {
            if (c.Name == name) return c;
            var f = FindBelow(c, name);
            if (f != null) return f;
        }
        return null;
    }
}
