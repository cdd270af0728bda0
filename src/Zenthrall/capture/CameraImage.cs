using System.Collections;
using Zenthrall.Platform;

namespace Zenthrall.Capture;

/// <summary>
/// Developer tool on a camera's object: "s" saves the camera's view with a transparent background
/// as Capture-N.png in the current folder at the end of the frame, "q" resets the file counter.
/// The counter is kept in the settings store under "Capture-", at once after each change.
/// </summary>
public sealed partial class CameraImage : Behaviour
{
    public const string CounterKey = "Capture-";

    /// <summary>Number of the next file.</summary>
    public int count;
    /// <summary>File name prefix and settings key of the counter.</summary>
    public string filename;

    private Camera ownCamera;

    protected override void Awake()
    {
        filename = CounterKey;
        count = Math.Max(0, Store.GetInt(CounterKey));
        ownCamera = GetComponent<Camera>();
        if (ownCamera == null) Log.Warn($"CameraImage on '{name}' has no camera; transparent captures are off.");
        zzTransparencyCapture.lCamera = ownCamera;
    }

    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(KeyCode.S)) StartCoroutine(SaveCameraView());
        if (Input.GetKeyDown(KeyCode.Q))
        {
            Log.Info("Reset Count");
            count = 0;
            // kept at once, like a saved capture: a run that ends without quitting starts from 0 too
            OnApplicationQuit();
        }
    }

    /// <summary>Waits for the end of the frame, then saves one transparent capture.</summary>
    public IEnumerator SaveCameraView()
    {
        yield return WaitForEndOfFrame.Instance;
        var file = filename + count + ".png";
        try
        {
            zzTransparencyCapture.captureScreenshot(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Could not save the capture {file}: {ex.Message}");
            yield break;
        }
        count++;
        Log.Info($"Capture saved: {Path.GetFullPath(file)}");
        // Kept at once as well as at quit: after a crash the next run must not overwrite files.
        OnApplicationQuit();
    }

    protected override void OnApplicationQuit()
    {
        Store.SetInt(CounterKey, count);
        Store.Flush();
    }

    protected override void OnDestroy()
    {
        if (ownCamera != null && zzTransparencyCapture.lCamera == ownCamera) zzTransparencyCapture.lCamera = null;
    }
}
