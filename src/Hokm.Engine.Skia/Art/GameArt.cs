namespace Hokm.Engine.Skia.Art;

/// <summary>Registers the game's drawn art with an image library, under the keys the client names images by.</summary>
public static class GameArt
{
    public static void Register(ImageLibrary images)
    {
        images.AddProvider("card/", new CardArt());
        var table = new TableArt();
        foreach (var prefix in new[] { "felt/", "board", "crown", "hokm/", "marker", "fx/", "fan/", "avatar/", "badge/" })
            images.AddProvider(prefix, table);
    }
}
