/*
 * Fetches a splash picture without blocking the coroutine's host, writes it to the cached path and
 * shows it if a SplashManager exists. The address is saved in the preferences only after that, and
 * failed downloads or file errors are just logged.
 */
using System.Collections;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Api;

public sealed partial class Infos
{
    /// <summary>Downloads the server's splash picture, shows it and keeps it as the cached splash for the next start.</summary>
    public void DownloadSplash(string url) => StartCoroutine(DownloadSplashRoutine(url));

    private IEnumerator DownloadSplashRoutine(string url)
    {
        var download = PictureDownload.Fetch(url);
        // IsCompleted also turns true on failure or cancellation, so the wait ends either way and
        // the next check sorts them out.
        yield return Wait.Until(() => download.IsCompleted);
        if (!download.IsCompletedSuccessfully)
        {
            Log.Warning("Can't download splash image: " + download.Exception?.GetBaseException().Message);
            yield break;
        }
        try
        {
            var path = SplashManager.PicturePath;
            PictureDownload.Replace(path, download.Result);
            if (SplashManager.Instance is { } splash)
            {
                splash.ShowPicture(path);
                if (Node.Host?.Screens.ActiveName == ScreenNames.Loading)
                    splash.HideBuiltIn();
            }
            // Reached only once the file is replaced; a failed write leaves the previous address
            // stored.
            PlayerPrefs.SetString("lastsplash", url);
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can't download splash image: " + e.Message);
        }
    }
}
