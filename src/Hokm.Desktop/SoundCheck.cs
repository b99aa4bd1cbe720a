/*
 * Opens the audio device, plays the folder's .wav clips one after another, then loops the first of
 * them for half a second. Clips that fail to load are reported and counted while the rest still
 * play. The exit code is 0 only when the device opened, clips were found and none failed to load.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Hokm.Desktop;

/// <summary>
/// --sound-check: plays every sound effect of the game once, and the looping track for a moment, so a player can try
/// the speakers without starting a game. Needs no window.
/// </summary>
public static class SoundCheck
{
    private static readonly TimeSpan LongestClip = TimeSpan.FromSeconds(5);

    public static int Run(string soundsFolder, TextWriter output, TextWriter error)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            error.WriteLine("hokm: no sound device could be opened");
            return 1;
        }
        try
        {
            using var audio = new RaylibAudio(soundsFolder);
            // Ordinal order keeps the sequence, and so the clip looped below, independent of the
            // machine's culture.
            var clips = Directory.EnumerateFiles(soundsFolder, "*.wav").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
            if (clips.Count == 0)
            {
                error.WriteLine($"hokm: no sounds in {soundsFolder}");
                return 1;
            }
            var failed = 0;
            foreach (var clip in clips)
                failed += PlayToEnd(audio, clip!, output, error) ? 0 : 1;
            var loop = audio.Loop(clips[0]!, 0.5f);
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(0.5))
            {
                audio.Update();
                Thread.Sleep(10);
            }
            loop.Stop();
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            // The using inside the try has already disposed the audio by now, so its sounds go
            // before the device.
            Raylib.CloseAudioDevice();
        }
    }

    private static bool PlayToEnd(RaylibAudio audio, string clip, TextWriter output, TextWriter error)
    {
        if (!audio.Load(clip))
        {
            error.WriteLine($"hokm: {clip}: could not be loaded");
            return false;
        }
        var watch = Stopwatch.StartNew();
        audio.Play(clip, 0.8f);
        // The time limit ends the wait, not the check: a clip still playing after five seconds is
        // reported with about 5.00 s and counts as played.
        while (audio.IsPlaying(clip) && watch.Elapsed < LongestClip)
            Thread.Sleep(10);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clip} {watch.Elapsed.TotalSeconds:F2} s"));
        return true;
    }
}
