/*
 * Loops one player picture through random faces until the socket handler reports the players, then
 * lands the face of its seat. Begin resets the picture and starts the Cycle coroutine, while
 * Update polls UsersInfo and calls Reveal at most once per Begin. Reveal ends the loop before it
 * starts its own tweens, because both move the same node. The owner should set picture and the two
 * callbacks before Begin.
 */
using System.Collections;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// One player picture of the matchmaking screen: it cycles through random faces until the seats are known, then
/// drops in the face of its seat and blinks.
/// </summary>
public sealed class MatchmakingAnimation : Behaviour
{
    public const float RestY = 0f;
    public const float ExitY = 120f;
    public const float RevealStartY = -150f;

    public MatchmakingAnimation(int userIndex) => this.userIndex = userIndex;

    private readonly int userIndex;
    public Node? picture;
    public Image? face;
    private float animationSpeed = 0.35f;
    private Ease entryEase = Ease.OutCubic;
    private Ease exitEase = Ease.InCubic;

    /// <summary>Called at the end of every pass; the screen plays its matchmaking sound.</summary>
    public Action? PassEnded;

    /// <summary>Raised once the seat's face has been shown.</summary>
    public Action<int>? Revealed;

    private Coroutine? sequence;
    private bool running;
    private bool revealed;

    public bool IsRevealed => revealed;

    public void Begin()
    {
        // Stops an earlier run and its tweens, so Begin can be called while the picture is still
        // cycling.
        End();
        running = true;
        revealed = false;
        if (picture is not null)
        {
            // Starts out of place and transparent, so the first pass slides and fades in.
            picture.Position = picture.Position with { Y = ExitY };
            picture.Opacity = 0f;
        }
        if (face is not null)
            face.Node.Active = false;
        ShowAvatar(Random.Shared.Next(Kit.AvatarCount));
        sequence = StartCoroutine(Cycle());
    }

    public void End()
    {
        // Stops Update from revealing after the end. The revealed flag is left alone, so
        // IsRevealed still answers for the last run.
        running = false;
        StopAllCoroutines();
        sequence = null;
        if (picture is null)
            return;
        Node.Host?.Tweens.Kill(picture);
        picture.Position = picture.Position with { Y = RestY };
        picture.Opacity = 1f;
    }

    protected override void Update()
    {
        if (running && !revealed && SocketHandler.instance?.UsersInfo == true)
            Reveal();
    }

    private IEnumerator Cycle()
    {
        // A random start delay keeps the pictures from moving in step.
        yield return Wait.Seconds(Range(0.3f, 0.6f));
        while (true)
        {
            if (picture is null)
                yield break;
            picture.MoveYTo(RestY, animationSpeed, entryEase);
            picture.FadeTo(1f, animationSpeed, Ease.OutQuad).SetDelay(Range(0.1f, 0.15f));
            // One pass takes about 0.8 seconds: 0.35 in, a pause of 0.1 and 0.35 out.
            yield return Wait.Seconds(animationSpeed);
            PassEnded?.Invoke();
            yield return Wait.Seconds(0.1f);
            yield return picture.MoveYTo(ExitY, animationSpeed, exitEase).AsWait();
            // The face changes while the picture is at its exit position; once the players are
            // known no further random face is drawn.
            if (SocketHandler.instance?.UsersInfo != true)
                ShowAvatar(Random.Shared.Next(Kit.AvatarCount));
        }
    }

    private void Reveal()
    {
        revealed = true;
        // The loop is stopped before its tweens are killed, so it cannot start another move over
        // the reveal.
        StopCoroutine(sequence);
        sequence = null;
        if (picture is null)
            return;
        Node.Host?.Tweens.Kill(picture);
        picture.Position = picture.Position with { Y = RevealStartY };
        picture.Opacity = 1f;
        var users = SocketHandler.instance?.users;
        // Falls back to avatar 0 when the list is missing or has no entry for this seat.
        var avatar = users is not null && userIndex < users.Count ? users[userIndex].avatar : 0;
        ShowAvatar(avatar);
        if (face is not null)
        {
            // Keeps the image path within the existing faces: -1 becomes 0, and a number past the
            // end becomes the last face.
            face.Source = "avatar/" + Math.Clamp(avatar, 0, Table.GameScreen.AvatarCount - 1);
            face.Node.Active = true;
        }
        picture.MoveYTo(RestY, 0.6f, Ease.OutBack).OnComplete(Blink);
        Revealed?.Invoke(userIndex);
    }

    private void Blink()
    {
        // Eight yoyo legs are an even number, so the fade ends back at full opacity.
        picture?.FadeTo(0.05f, 0.3f, Ease.InOutSine).SetDelay(0.15f).SetLoops(8, LoopType.Yoyo);
    }

    private void ShowAvatar(int avatar)
    {
        if (picture is not null)
            Kit.SetAvatar(picture, avatar);
    }

    private static float Range(float min, float max) => min + (float)Random.Shared.NextDouble() * (max - min);
}
