using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>Tweens the local scale of its object linearly, then calls back.</summary>
public sealed class ScaleTween : Behaviour
{
    public Vector3 from, to;
    public float duration;
    private float elapsed;
    private bool running;
    private Action onFinished;

    public bool IsRunning => running;

    /// <summary>Starts (or restarts) a scale tween from the current scale to <paramref name="scale"/>.</summary>
    public static ScaleTween Begin(GameObject go, float duration, Vector3 scale, Action onFinished = null)
    {
        var t = go.GetComponent<ScaleTween>() ?? go.AddComponent<ScaleTween>();
        t.from = go.LocalScale;
        t.to = scale;
        t.duration = duration;
        t.elapsed = 0;
        t.onFinished = onFinished;
        t.running = true;
        if (duration <= 0) t.Finish();
        return t;
    }

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Stop()
    {
        running = false;
        onFinished = null;
    }

    protected internal override void Update()
    {
        if (!running) return;
        elapsed += Time.deltaTime;
        float k = Math.Clamp(elapsed / duration, 0f, 1f);
        gameObject.LocalScale = Vector3.Lerp(from, to, k);
        if (k >= 1f) Finish();
    }

    private void Finish()
    {
        running = false;
        gameObject.LocalScale = to;
        var cb = onFinished;
        onFinished = null;
        cb?.Invoke();
    }
}
