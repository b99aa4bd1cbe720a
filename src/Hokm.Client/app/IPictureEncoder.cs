namespace Hokm.Client.App;

/// <summary>Turns a downloaded picture (any format the platform decodes) into PNG bytes; throws when it is no picture.</summary>
public interface IPictureEncoder
{
    byte[] ToPng(byte[] picture);
}
