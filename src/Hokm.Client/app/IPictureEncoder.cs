namespace Hokm.Client.App;

/// <summary>
/// Turns a downloaded picture (any format the platform decodes) into PNG bytes; throws when it is no picture or has
/// more than <c>maxPixels</c> pixels, which is checked before the picture is decoded.
/// </summary>
public interface IPictureEncoder
{
    byte[] ToPng(byte[] picture, long maxPixels);
}
