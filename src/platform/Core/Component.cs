using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; }
    public string name => gameObject?.Name;

    /// <summary>Local position of the owning object (shorthand).</summary>
    public Vector3 localPosition
    {
        get => gameObject.LocalPosition;
        set => gameObject.LocalPosition = value;
    }

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    internal virtual void OnAttached() { }
    internal virtual void OnDetached() { }
}
