using Hokm.Client.App;

namespace Hokm.Client.Api;

/// <summary>
/// Downloads a picture the server pointed to and caches it as PNG. The download is bounded in bytes and the picture in
/// pixels, and the cached file is replaced only once the whole picture has arrived and decoded, so a failed or
/// refused download keeps the picture cached before it.
/// </summary>
public static class PictureDownload
{
    public const long MaxBytes = 8L * 1024 * 1024;
    public const long MaxPixels = 4096L * 4096;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private static readonly HttpClient Client = new() { Timeout = Timeout };

    /// <summary>GETs a picture on a worker and returns it as PNG. Remote pictures come over https only; plain http only from loopback.</summary>
    public static Task<byte[]> Fetch(string url) => Task.Run(async () =>
    {
        var address = new Uri(url, UriKind.Absolute);
        if (address.Scheme != Uri.UriSchemeHttps && !(address.Scheme == Uri.UriSchemeHttp && address.IsLoopback))
            throw new InvalidOperationException("refusing a picture address that is not https: " + url);
        using var response = await Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxBytes)
            throw new InvalidDataException($"the picture is larger than {MaxBytes} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var bytes = await ReadAtMost(stream, MaxBytes).ConfigureAwait(false);
        return ClientApp.PictureEncoder.ToPng(bytes, MaxPixels);
    });

    /// <summary>Writes the picture beside <paramref name="path"/> and moves it into place, so the old file stays until the new one is whole.</summary>
    public static void Replace(string path, byte[] png)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private static async Task<byte[]> ReadAtMost(Stream stream, long limit)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit)
                throw new InvalidDataException($"the picture is larger than {limit} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
