/*
 * Passes the arguments and three entry points, as delegates, to DesktopCommandLine, whose result
 * becomes the exit code.
 */
namespace Hokm.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        return new DesktopCommandLine().Run(args, DesktopApp.Run, SettingsStress.Run,
            () => SoundCheck.Run(Path.Combine(Hokm.Engine.Skia.Assets.Root, "assets", "sounds"), Console.Out, Console.Error));
    }
}
