namespace Hokm.Engine;

/// <summary>Plays named clips ("click" for assets/sounds/click.wav); volume 0..1.</summary>
public interface IAudioOutput
{
    void Play(string clip, float volume);

    ISoundHandle Loop(string clip, float volume);
}
