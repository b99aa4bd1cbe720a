namespace Hokm.Client.Ui;

/// <summary>The font sizes of the design (in design units of the 1920 × 1080 screen), largest first.</summary>
public static class TypeScale
{
    public const float Display = 72f;
    public const float Title = 56f;
    public const float Heading = 44f;
    public const float Subheading = 40f;
    public const float Body = 34f;
    public const float Small = 28f;
    public const float Caption = 22f;
}
