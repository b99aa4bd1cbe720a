/*
 * Drives the matchmaking pictures as a group and reacts to their callbacks. Begin resets the texts
 * and buttons, hooks PassEnded and Revealed on each picture and starts a silent looping sound.
 * Finished passes make that sound swell, and each reveal fills in one seat's name and switches the
 * screen to its found state. End stops the pictures and the sound.
 */
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// The matchmaking screen around its four player pictures: the searching title, the seat names once known, the
/// cancel button and the matchmaking sound.
/// </summary>
public sealed class MatchmakingScreen : Behaviour
{
    public const string SoundClip = "matchmaking";
    private const float SoundPeak = 0.3f;

    public readonly List<MatchmakingAnimation> pictures = new();
    public readonly List<Text> names = new();
    public TextHandler? title;
    public Node? cancelButton;
    public Node? searchingDots;
    public SoundSource? sound;

    public bool IsRunning { get; private set; }

    public void Begin()
    {
        IsRunning = true;
        SetTitle(found: false);
        foreach (var name in names)
            name.Value = "";
        if (cancelButton is not null)
            cancelButton.Active = true;
        if (searchingDots is not null)
            searchingDots.Active = true;
        foreach (var picture in pictures)
        {
            // Assigned rather than added, so a repeated Begin does not stack callbacks; both are
            // in place before the picture starts.
            picture.PassEnded = PlayPassSound;
            picture.Revealed = OnRevealed;
            picture.Begin();
        }
        if (sound is not null)
        {
            sound.Loop = true;
            // The clip plays on at zero volume, and PlayPassSound only moves the volume.
            sound.Volume = 0f;
            sound.Play();
        }
    }

    public void End()
    {
        IsRunning = false;
        foreach (var picture in pictures)
            picture.End();
        if (sound is null)
            return;
        // The volume tweens go first, so none keeps writing to a stopped sound.
        Node.Host?.Tweens.Kill(sound);
        sound.Stop();
    }

    private void PlayPassSound()
    {
        // An unset volume counts as 1, so the sound plays unless the player has turned it down to
        // zero.
        if (sound is null || PlayerPrefs.GetFloat("SoundVol", 1f) <= 0f || Node.Host is not { } host)
            return;
        // The pictures share one sound, so a new pass replaces the swell in progress. Left alone,
        // a swell rises to 0.3 in 0.5 seconds, holds for 0.5 and falls in 0.5.
        host.Tweens.Kill(sound);
        host.Tweens.Float(() => sound.Volume, v => sound.Volume = v, SoundPeak, 0.5f, sound)
            .OnComplete(() => host.Tweens.Float(() => sound.Volume, v => sound.Volume = v, 0f, 0.5f, sound).SetDelay(0.5f));
    }

    /// <summary>
    /// Runs once for each revealed picture. The first call already hides the cancel button; later
    /// ones repeat that with no further effect and add their own seat's name.
    /// </summary>
    private void OnRevealed(int seat)
    {
        var users = SocketHandler.instance?.users;
        // The seat must exist in both lists; otherwise its name stays blank.
        if (users is not null && seat < users.Count && seat < names.Count)
            names[seat].Value = Header.ShortName(users[seat].name);
        SetTitle(found: true);
        if (cancelButton is not null)
            cancelButton.Active = false;
        if (searchingDots is not null)
            searchingDots.Active = false;
    }

    private void SetTitle(bool found)
    {
        if (title is null)
            return;
        (title.Fa, title.En) = found ? ("بازیکنان پیدا شدند!", "Players found!") : ("در جستجوی بازیکن...", "Finding players...");
    }
}
