using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Zenthrall.Platform;

/// <summary>
/// A scripted component. The engine calls it when it is created (<see cref="Awake"/>), when it
/// starts before its first frame (<see cref="Start"/>), when its object is shown or hidden
/// (<see cref="OnEnable"/>, <see cref="OnDisable"/>), every frame (<see cref="Update"/>), after
/// all frame updates (<see cref="LateUpdate"/>), on application pause and quit, and when destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool awoken, started, enabledNotified;
    internal int registryIndex = -1;

    public bool IsDestroyed => gameObject == null || gameObject.IsDestroyed;
    public bool isActiveAndEnabled => gameObject != null && gameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDestroy() { }

    // ---------------------------------------------------------------- sequences

    /// <summary>While set, this behaviour's sequences stand still (a paused game's clocks): a timed
    /// wait is pushed back by every frame it is held, a frame or end-of-frame wait is not resumed.
    /// Delayed calls (<see cref="Invoke"/>) run as usual.</summary>
    public bool sequencesHeld;

    /// <summary>Starts a resumable routine: it runs at once up to its first wait.</summary>
    public Sequence StartCoroutine(IEnumerator routine) => gameObject.engine.StartSequence(this, routine);

    /// <summary>Starts a routine like <see cref="StartCoroutine(IEnumerator)"/>, in the sequence
    /// <paramref name="reuse"/> of this behaviour when that one has finished (no allocation);
    /// otherwise in a new one.</summary>
    public Sequence StartCoroutine(IEnumerator routine, Sequence reuse) => gameObject.engine.StartSequence(this, routine, reuse);

    public void StopCoroutine(Sequence s) => gameObject?.engine.StopSequence(s);

    public void StopAllCoroutines() => gameObject?.engine.StopSequences(this);

    // ---------------------------------------------------------------- delayed calls

    /// <summary>Calls the parameterless method named <paramref name="method"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string method, float seconds) => gameObject.engine.ScheduleInvoke(this, method, seconds);

    public void CancelInvoke(string method) => gameObject?.engine.CancelInvoke(this, method);

    public void CancelInvoke() => gameObject?.engine.CancelInvoke(this, null);

    public bool IsInvoking(string method) => gameObject != null && gameObject.engine.IsInvoking(this, method);
}

/// <summary>Caches open delegates for calling parameterless methods by name.</summary>
internal static class MessageCache
{
    private static readonly Dictionary<(Type, string), Action<Behaviour>> cache = new();

    public static Action<Behaviour> Get(Type type, string method)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, method), out var d)) return d;
            var mi = FindMethod(type, method);
            if (mi != null)
            {
                var p = Expression.Parameter(typeof(Behaviour), "b");
                d = Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(p, type), mi), p).Compile();
            }
            cache[(type, method)] = d;
            return d;
        }
    }

    private static MethodInfo FindMethod(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (mi != null) return mi;
        }
        return null;
    }
}
