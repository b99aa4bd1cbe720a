using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Http;

/// <summary>
/// Pictures the server ships with and its configuration names by path: the default advert banner. They are public,
/// like any advert picture, and fetched without a token.
/// </summary>
public static class MediaEndpoints
{
    public const string AdvertBannerPath = "/media/advert-banner.png";
    private const string AdvertBannerResource = "Hokm.Server.advert-banner.png";

    private static readonly Lazy<byte[]> AdvertBanner = new(() => Read(AdvertBannerResource));

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(AdvertBannerPath, () => Results.Bytes(AdvertBanner.Value, "image/png"));

    private static byte[] Read(string resource)
    {
        using var stream = typeof(MediaEndpoints).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException("the server was built without " + resource);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
