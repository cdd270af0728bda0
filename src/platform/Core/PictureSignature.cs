using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>
/// Everything the renderer reads to draw a frame, written down in drawing order: the shown objects'
/// places and scales, the shape of the tree, every sprite's and label's drawn fields, the camera's
/// background, the UI width and the language. Two frames with equal signatures draw the same
/// pixels into a window of the same size, so the later one need not be drawn. The comparison is
/// exact (values and references, no hash); it allocates only while its buffers grow.
/// </summary>
internal sealed class PictureSignature
{
    private long[] values = new long[1024];
    private object[] refs = new object[256];
    private int valueCount, refCount;

    /// <summary>Writes down the picture of <paramref name="engine"/>'s scene.</summary>
    public void Take(Engine engine)
    {
        valueCount = 0;
        refCount = 0;
        var root = engine.Singletons.Get<UIRoot>();
        Add(root == null ? -1 : root.manualWidth);
        Add(root == null ? -1f : root.widestAspect);
        Add(engine.TextScale); Add(engine.MinTextPixels);
        var cam = engine.Singletons.Get<Camera>();
        if (cam != null) { Add((int)cam.clearFlags); Add(cam.backgroundColor); }
        else Add(-1);
        AddRef(Localization.Language);
        var roots = engine.Roots;
        Add(roots.Count);
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(GameObject go)
    {
        if (!go.ActiveInHierarchy) { Add(0); return; }
        Add(1);
        Add(go.LocalPosition);
        Add(go.LocalScale);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Sprite s:
                    Add(2);
                    AddRef(s.spriteName);
                    Add(s.color);
                    Add(s.width); Add(s.height); Add(s.border); Add(s.sourceBorder);
                    break;
                case Label l:
                    Add(3);
                    AddRef(l);
                    Add(l.TextVersion);
                    Add(l.color);
                    Add(l.fontSize); Add(l.maxWidth); Add(l.lineSpacing);
                    Add((int)l.alignment | (l.bold ? 8 : 0) | (l.shrinkToFit ? 16 : 0));
                    break;
            }
        }
        var ch = go.Children;
        Add(-ch.Count - 4); // ends the components, gives the tree's shape
        for (int i = 0; i < ch.Count; i++) Visit(ch[i]);
    }

    /// <summary>Whether this signature and <paramref name="other"/> describe the same picture.</summary>
    public bool SameAs(PictureSignature other)
    {
        if (other.valueCount != valueCount || other.refCount != refCount) return false;
        if (!values.AsSpan(0, valueCount).SequenceEqual(other.values.AsSpan(0, valueCount))) return false;
        for (int i = 0; i < refCount; i++)
        {
            var a = refs[i];
            var b = other.refs[i];
            if (ReferenceEquals(a, b)) continue;
            if (a is string sa && b is string sb && string.Equals(sa, sb, StringComparison.Ordinal)) continue;
            return false;
        }
        return true;
    }

    /// <summary>Forgets the picture (the next comparison says "different").</summary>
    public void Clear()
    {
        valueCount = -1;
        Array.Clear(refs, 0, refCount);
        refCount = 0;
    }

    private void Add(long v)
    {
        if (valueCount == values.Length) Array.Resize(ref values, values.Length * 2);
        values[valueCount++] = v;
    }

    private void Add(float f) => Add((long)BitConverter.SingleToInt32Bits(f));

    private void Add(Vector3 v)
    {
        Add(v.X); Add(v.Y); Add(v.Z);
    }

    private void Add(Color c)
    {
        Add(c.r); Add(c.g); Add(c.b); Add(c.a);
    }

    private void AddRef(object o)
    {
        if (refCount == refs.Length) Array.Resize(ref refs, refs.Length * 2);
        refs[refCount++] = o;
    }
}
