using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Platform.Web;
using Engine.Rendering;

namespace RiruvEzurud;

/// <summary>Image download: a URL's image handed back as a sprite, without blocking the frame loop.</summary>
public partial class Utils
{
    /// <summary>Receives a downloaded image as a sprite.</summary>
    public delegate void Delegate_Void_Sprite(Sprite sp);

    /// <summary>
    /// Downloads the image at <paramref name="url"/> on the <see cref="Utils"/> singleton and, once it has arrived and
    /// decoded, calls <paramref name="del"/> on the main thread with a sprite over the whole image (pivot at its
    /// lower-left corner, 1 pixel per unit). Returns at once. A failed download (an HTTP error, an unreachable server,
    /// a body that is not an image, or an image above 8192 pixels a side) calls nothing and logs nothing. No cache, no
    /// retry and no time-out of its own: every call downloads again.
    /// </summary>
    public static void DownloadImageFromWeb(string url, Delegate_Void_Sprite del)
    {
        Instance._DownloadImageFromWeb(url, del);
    }

    /// <summary>Like <see cref="DownloadImageFromWeb"/>, on this component: the download ends if it goes away.</summary>
    private void _DownloadImageFromWeb(string url, Delegate_Void_Sprite del)
    {
        StartRoutine(DownloadImageFromWebRoutine(url, del));
    }

    /// <summary>The download routine, not started; it uses nothing of this component.</summary>
    private IEnumerator DownloadImageFromWebRoutine(string url, Delegate_Void_Sprite del)
    {
        WebRead request = WebRead.GetTexture(url);
        yield return request;
        if (string.IsNullOrEmpty(request.Error))
        {
            Texture texture = request.Texture!;
            var sprite = new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0, 0), 1f);
            del?.Invoke(sprite);
        }
    }
}
