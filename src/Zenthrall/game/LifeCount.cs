using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>Shows the lives left as a row of images, left to right.</summary>
public sealed class LifeCount : Behaviour
{
    /// <summary>The life images in order (set by the scene; normally three).</summary>
    public GameObject[] image = Array.Empty<GameObject>();

    /// <summary>Shows the first <paramref name="number"/> images and hides the rest.</summary>
    public void ConfigNumber(int number)
    {
        for (int i = 0; i < image.Length; i++)
            image[i]?.SetActive(i < number);
    }
}
