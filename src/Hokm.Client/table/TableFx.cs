using System.Numerics;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>The table's small animation and sound helpers shared by its controllers.</summary>
public static class TableFx
{

    /// <summary>One arc from where the node stands to <paramref name="to"/> (local), peaking <paramref name="power"/> above the line.</summary>
    public static Tween JumpTo(this Node n, Vector2 to, float power, float duration, Ease ease = Ease.OutQuad)
    {
        var from = Vector2.Zero;
        var tweens = n.Host?.Tweens ?? GameHost.Current!.Tweens;
        return tweens.Create(
            () => from = n.Position,
            p => n.Position = Vector2.Lerp(from, to, p) + new Vector2(0f, power * 4f * Math.Clamp(p, 0f, 1f) * (1f - Math.Clamp(p, 0f, 1f))),
            duration,
            n).SetEase(ease);
    }

    /// <summary>The card's face child, which carries the image and the "3D" turn as its scale.</summary>
    public static Node Face(this Node card) => card.Find("Face") ?? card;

    public static Image FaceImage(this Node card) => card.Face().GetComponent<Image>()!;

    public static void ShowFace(this Node card, string code) => card.FaceImage().Source = "card/" + code;

    public static void ShowBack(this Node card) => card.FaceImage().Source = "card/back";

    public static string FaceCode(this Node card)
    {
        var source = card.FaceImage().Source ?? "";
        return source.StartsWith("card/", StringComparison.Ordinal) ? source[5..] : "";
    }

    public static void Play(Node on, string clip, float volume = 1f)
    {
        var host = on.Host ?? GameHost.Current;
        host?.Audio.Play(clip, Math.Clamp(PlayerPrefs.GetFloat("SoundVol", 1f) * volume, 0f, 1f));
    }
}
