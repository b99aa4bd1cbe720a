/*
 * Plays a clip once or as a loop through the audio output of the host its node belongs to, and
 * does nothing without a host. Only a loop's handle is kept, so Volume changes, IsPlaying and Stop
 * reach the loop but not one-shot clips.
 */
namespace Hokm.Engine;

/// <summary>A named clip played through the host's <see cref="GameHost.Audio"/>; a looping one stops with its node.</summary>
public sealed class SoundSource : Component
{
    private ISoundHandle? loop;
    private float volume = 1f;

    public string? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (loop != null)
                loop.Volume = volume;
        }
    }

    public bool Loop { get; set; }

    public bool IsPlaying => loop?.IsPlaying ?? false;

    public void Play()
    {
        if (Clip == null || (IsAttached ? Node.Host : null) is not { } host)
            return;
        if (Loop)
        {
            // Stop the earlier loop first; overwriting its handle would leave no way to stop it
            // from here.
            Stop();
            loop = host.Audio.Loop(Clip, volume);
        }
        else
        {
            host.Audio.Play(Clip, volume);
        }
    }

    public void PlayOneShot(string clip, float oneShotVolume = 1f) =>
        (IsAttached ? Node.Host : null)?.Audio.Play(clip, Math.Clamp(oneShotVolume, 0f, 1f) * volume);

    public void Stop()
    {
        loop?.Stop();
        loop = null;
    }

    protected internal override void OnDestroy() => Stop();
}
