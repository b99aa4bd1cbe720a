namespace Hokm.Engine;

/// <summary>A picture in the node's rectangle.</summary>
public sealed class Image : Drawable
{
    /// <summary>An asset path "assets/..", an absolute file path, or a key of a registered image provider ("card/p14").</summary>
    public string? Source { get; set; }

    /// <summary>Multiplies the picture's colours.</summary>
    public Color Color { get; set; } = Color.White;

    public ImageFit Fit { get; set; } = ImageFit.Fill;

    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Corner radius of a rounded clip, in node units; 0 draws square corners.</summary>
    public float CornerRadius { get; set; }
}
