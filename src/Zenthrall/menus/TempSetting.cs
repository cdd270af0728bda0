using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>A persistent object that fixes the frame policy: no vertical sync, 30 frames per second.</summary>
public sealed class TempSetting : Behaviour
{
    private static TempSetting _share;

    public static TempSetting share
    {
        get
        {
            if (_share == null || _share.IsDestroyed)
            {
                var go = new GameObject("TempSetting");
                go.MarkSurvivesSceneLoad();
                _share = go.AddComponent<TempSetting>();
            }
            return _share;
        }
    }

    public static TempSetting Create() => share;

    public static void Destory()
    {
        if (_share == null) return;
        if (!_share.IsDestroyed) GameObject.Destroy(_share.gameObject);
        _share = null;
    }

    protected override void Awake()
    {
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = 30;
    }

    /// <summary>Forgets the instance (a new engine in tests).</summary>
    internal static void ResetForTests() => _share = null;
}
