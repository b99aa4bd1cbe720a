using System.Globalization;
using Hokm.Client.Platform;

namespace Hokm.Desktop;

/// <summary>
/// Writes the settings store in a tight loop until killed; the crash-safety test kills it at random moments and checks
/// that the file it leaves is always complete.
/// </summary>
public static class SettingsStress
{
    public static int Run(string folder)
    {
        var store = new JsonFileSettingsStore(folder);
        var filler = new string('x', 4096);
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
        for (var round = 0L; ; round++)
        {
            store.SetString("round", round.ToString(CultureInfo.InvariantCulture));
            store.SetInt("roundLow", (int)(round % int.MaxValue));
            for (var i = 0; i < 32; i++)
                store.SetString("k" + i.ToString(CultureInfo.InvariantCulture), filler[..(int)((round + i) % filler.Length)]);
            store.Save();
        }
    }
}
