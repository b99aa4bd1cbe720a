using System.Collections;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Api;

public sealed partial class Infos
{
    private static readonly TimeSpan PictureTimeout = TimeSpan.FromSeconds(30);
    private static readonly HttpClient PictureClient = new() { Timeout = PictureTimeout };

    /// <summary>Downloads the server's splash picture, shows it and keeps it as the cached splash for the next start.</summary>
    public void DownloadSplash(string url) => StartCoroutine(DownloadSplashRoutine(url));

    private IEnumerator DownloadSplashRoutine(string url)
    {
        var download = DownloadPicture(url);
        yield return Wait.Until(() => download.IsCompleted);
        if (!download.IsCompletedSuccessfully)
        {
            Log.Warning("Can't download splash image: " + download.Exception?.GetBaseException().Message);
            yield break;
        }
        try
        {
            var path = SplashManager.PicturePath;
            WriteAtomically(path, download.Result);
            if (SplashManager.Instance is { } splash)
            {
                splash.ShowPicture(path);
                if (Node.Host?.Screens.ActiveName == ScreenNames.Loading)
                    splash.HideBuiltIn();
            }
            PlayerPrefs.SetString("lastsplash", url);
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can't download splash image: " + e.Message);
        }
    }

    /// <summary>GETs a picture on a worker and returns it as PNG. Remote pictures come over https only; plain http only from loopback.</summary>
    private static Task<byte[]> DownloadPicture(string url) => Task.Run(async () =>
    {
        var address = new Uri(url, UriKind.Absolute);
        if (address.Scheme != Uri.UriSchemeHttps && !(address.Scheme == Uri.UriSchemeHttp && address.IsLoopback))
            throw new InvalidOperationException("refusing a picture address that is not https: " + url);
        var bytes = await PictureClient.GetByteArrayAsync(address).ConfigureAwait(false);
        return ClientApp.PictureEncoder.ToPng(bytes);
    });

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
