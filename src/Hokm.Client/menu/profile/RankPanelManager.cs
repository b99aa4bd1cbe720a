using System.Collections;
using System.Globalization;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>
/// The post-game league panel: the league before and after the game, the promotion or demotion with its title and
/// particles, and the score bar from the score before the game to the current one.
/// </summary>
public sealed class RankPanelManager : ShownPanel
{
    public const float ChangeDelay = 1f;
    public const float PromotionDelay = 0.5f;
    public const float SwapSeconds = 0.3f;
    public const float BarDelay = 1f;
    public const float BarSeconds = 1f;
    public const float ChangedScale = 1.2f;

    /// <summary>The first score of each league.</summary>
    public static readonly int[] leagueMinScores = [0, 250, 500, 1000, 2000];

    /// <summary>The score that opens each league; the bar of league i runs to the threshold of league i + 1.</summary>
    public static readonly int[] leagueScoreThresholds = [0, 250, 500, 1000, 2000];

    /// <summary>The league picture, which shrinks and grows on a change; <see cref="leagueBadge"/> is drawn in it.</summary>
    public Node? leagueImage;
    public Node? leagueBadge;
    public Text? leagueTitle;
    public Node? previousBadge;
    public Node? nextBadge;
    public Text? changeTitle;
    public ProgressBar? progressBar;
    public Text? scoreText;
    public ParticleBurst? particles;
    public SoundSource? sound;

    /// <summary>Whether the panel was shown before this time ("firstShown" existed when it opened).</summary>
    public bool shownRankPanel;

    public int currentLeague { get; private set; }

    public int previousLeague { get; private set; }

    /// <summary>The league of a score: the largest league whose threshold it reaches, 0 below the first.</summary>
    public static int CalculateLeagueFromScore(int score)
    {
        var league = 0;
        for (var i = 0; i < leagueScoreThresholds.Length; i++)
        {
            if (score >= leagueScoreThresholds[i])
                league = i;
        }
        return league;
    }

    protected override void OnShown() => InitializeLeagueData();

    public void InitializeLeagueData()
    {
        StopAllCoroutines();
        shownRankPanel = PlayerPrefs.HasKey("firstShown");
        if (!shownRankPanel)
            PlayerPrefs.SetInt("firstShown", 1);
        var score = Infos.Instance?.score ?? 0;
        currentLeague = CalculateLeagueFromScore(score);
        previousLeague = Math.Clamp(PlayerPrefs.GetInt("BeforeGameLeague", currentLeague), 0, leagueScoreThresholds.Length - 1);
        ShowLeague(previousLeague);
        if (changeTitle is not null)
            changeTitle.Node.Active = false;
        if (!shownRankPanel && previousLeague == currentLeague)
            Celebrate();
        if (previousLeague != currentLeague)
        {
            StartCoroutine(ChangeLeague(previousLeague, currentLeague));
            SaveCurrentLeague(score);
        }
        StartCoroutine(AnimateAfterDelay());
    }

    /// <summary>The score bar from the score before the game to the current one within the current league.</summary>
    public IEnumerator AnimateProgressBar()
    {
        var score = Infos.Instance?.score ?? 0;
        var before = PlayerPrefs.GetInt("BeforeGameScore", 0);
        if (before < 0)
            before = score;
        var last = currentLeague >= leagueScoreThresholds.Length - 1;
        var min = currentLeague < leagueMinScores.Length ? leagueMinScores[currentLeague] : 0;
        var next = leagueScoreThresholds[Math.Min(currentLeague + 1, leagueScoreThresholds.Length - 1)];
        var from = Share(before, min, next);
        var to = last ? 1f : Share(score, min, next);
        if (progressBar is not null)
            progressBar.Value = from;
        var host = Node.Host!;
        host.Tweens.Value(0f, 1f, BarSeconds, t =>
        {
            if (progressBar is not null)
                progressBar.Value = from + ((to - from) * t);
            if (scoreText is not null)
                scoreText.Value = Number((int)MathF.Round(before + ((score - before) * t))) + "/" + Number(next);
        }, this).SetEase(Ease.Linear);
        yield return Wait.Seconds(BarSeconds);
        if (!last)
            CheckLeagueProgression();
    }

    /// <summary>Once the bar has moved, a score past the next threshold moves the panel on to that league.</summary>
    public void CheckLeagueProgression()
    {
        var score = Infos.Instance?.score ?? 0;
        var league = 0;
        for (var i = 0; i < leagueScoreThresholds.Length; i++)
        {
            if (leagueScoreThresholds[i] > score)
                break;
            league = i;
        }
        if (league == currentLeague)
            return;
        var from = currentLeague;
        currentLeague = league;
        StartCoroutine(SwitchTo(from, league));
    }

    private IEnumerator SwitchTo(int from, int league)
    {
        yield return Shrink();
        ShowLeague(league);
        yield return Grow(1f);
        if (league > from)
            Celebrate();
        ShowTitle(league > from);
        yield return AnimateProgressBar();
    }

    private IEnumerator AnimateAfterDelay()
    {
        yield return Wait.Seconds(BarDelay);
        yield return AnimateProgressBar();
    }

    private IEnumerator ChangeLeague(int from, int to)
    {
        yield return Wait.Seconds(ChangeDelay);
        if (to < from)
        {
            yield return Shrink();
            ShowLeague(to);
            ShowTitle(false);
            yield return Grow(ChangedScale);
            yield break;
        }
        if (leagueImage is not null)
            leagueImage.Scale = Vector(0f);
        ShowLeague(to);
        yield return Wait.Seconds(PromotionDelay);
        ShowTitle(true);
        Celebrate();
        yield return Grow(ChangedScale);
    }

    private object Shrink() => leagueImage is null ? Wait.NextFrame() : leagueImage.ScaleTo(0f, SwapSeconds, Ease.InBack).AsWait();

    private object Grow(float scale) => leagueImage is null ? Wait.NextFrame() : leagueImage.ScaleTo(scale, SwapSeconds, Ease.OutBack).AsWait();

    /// <summary>
    /// The big picture and the name of <paramref name="league"/>, and the badges at the ends of the score bar: the
    /// league the bar measures and the one after it (the last league for the last).
    /// </summary>
    private void ShowLeague(int league)
    {
        if (leagueBadge is not null)
            Kit.SetBadgeLeague(leagueBadge, league);
        leagueTitle?.Compose(() => MenuTexts.LeagueName(league, Texts.Number));
        if (previousBadge is not null)
            Kit.SetBadgeLeague(previousBadge, league);
        if (nextBadge is not null)
            Kit.SetBadgeLeague(nextBadge, Math.Min(league + 1, leagueScoreThresholds.Length - 1));
    }

    private void ShowTitle(bool promoted)
    {
        if (changeTitle is null)
            return;
        changeTitle.Node.Active = true;
        changeTitle.Compose(() => promoted
            ? Texts.Pick("به لیگ بالاتر صعود کردی!", "You've been promoted to a higher league!")
            : Texts.Pick("به لیگ پایین تر سقوط کردی!", "You've been demoted to a lower league!"));
        changeTitle.Color = promoted ? Palette.WinGreen : Palette.LoseRed;
    }

    private void Celebrate()
    {
        particles?.Emit(60);
        if (sound is not null)
        {
            sound.Volume = PlayerPrefs.GetFloat("SoundVol", 1f);
            sound.Play();
        }
    }

    /// <summary>The league after this game becomes the one the next game is compared with.</summary>
    private static void SaveCurrentLeague(int score) => PlayerPrefs.SetInt("BeforeGameLeague", CalculateLeagueFromScore(score));

    private static float Share(int score, int min, int next) => next == min ? 1f : Math.Clamp((score - min) / (float)(next - min), 0f, 1f);

    private static System.Numerics.Vector2 Vector(float v) => new(v);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
