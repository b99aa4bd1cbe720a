using System.Collections;
using System.Globalization;
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>
/// The level-up panel: the experience bar fills, and while it holds a whole level the stars pulse, the level rises
/// and the bar starts again with the rest, as many levels as the last game gave.
/// </summary>
public sealed class LevelUpPanelManager : ShownPanel
{
    public const float FillSeconds = 1f;
    public const float PulseSeconds = 0.3f;
    public const float PulseScale = 1.15f;
    public const float NextLevelDelay = 0.7f;

    public Text? levelText;
    public Text? nextLevelText;
    public Text? xpText;
    public ProgressBar? bar;
    public Node? stars;
    public ParticleBurst? particles;
    public SoundSource? sound;

    public int level { get; private set; }

    public long xp { get; private set; }

    public long target { get; private set; }

    /// <summary>How many levels the sequence has added since the panel was shown.</summary>
    public int LevelUps { get; private set; }

    /// <summary>True once the bar has come to rest on what is left of the last level.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Whether the last won game raised the level: the experience and target stored before it name a lower level than
    /// the player record holds now.
    /// </summary>
    public static bool Applies() => LevelBeforeGame() is { } before && Infos.Instance is { } infos && infos.level > before;

    protected override void OnShown()
    {
        StopAllCoroutines();
        LevelUps = 0;
        Finished = false;
        (level, xp, target) = StartingPoint();
        StartCoroutine(AnimateProgressBar());
    }

    /// <summary>
    /// After a game that raised the level the bar starts from the level before it, holding all the experience gained
    /// since, so that each level passed shows; otherwise it shows the record as it stands.
    /// </summary>
    public static (int Level, long Xp, long Target) StartingPoint()
    {
        var infos = Infos.Instance;
        var current = (infos?.level ?? 0, infos?.xp ?? 0L, infos?.xpTarget ?? 0L);
        if (infos is null || LevelBeforeGame() is not { } before || before >= infos.level)
            return current;
        var held = infos.xp;
        for (var l = before; l < infos.level; l++)
            held += Math.Max(0L, Infos.CalculateLevel(l));
        return (before, held, Infos.CalculateLevel(before));
    }

    public IEnumerator AnimateProgressBar()
    {
        var host = Node.Host!;
        while (true)
        {
            ShowFigures();
            if (bar is not null)
                bar.Value = 0f;
            var shownXp = xp;
            var shownTarget = target;
            host.Tweens.Value(0f, 1f, FillSeconds, t =>
            {
                if (bar is not null)
                    bar.Value = shownTarget > 0 ? shownXp * t / shownTarget : 0f;
                if (xpText is not null)
                    xpText.Value = Number((long)MathF.Round(shownXp * t)) + "/" + Number(shownTarget);
            }, this).SetEase(Ease.Linear);
            yield return Wait.Seconds(FillSeconds);
            PlayerPrefs.DeleteKey("TemCurrentXp");
            PlayerPrefs.DeleteKey("TemTargetXp");
            // A level without a positive target would be passed for ever.
            if (target <= 0 || xp < target)
                break;
            Celebrate();
            yield return Wait.Seconds(NextLevelDelay);
            level++;
            xp -= target;
            target = Infos.CalculateLevel(level);
            LevelUps++;
        }
        Finished = true;
    }

    private static int? LevelBeforeGame()
    {
        if (!PlayerPrefs.HasKey("TemCurrentXp") || !PlayerPrefs.HasKey("TemTargetXp"))
            return null;
        var stored = PlayerPrefs.GetInt("TemTargetXp");
        for (var l = 0; l < 31; l++)
        {
            if (Infos.CalculateLevel(l) == stored)
                return l;
        }
        return null;
    }

    private void ShowFigures()
    {
        if (levelText is not null)
            levelText.Value = Number(level);
        if (nextLevelText is not null)
            nextLevelText.Value = Number(level + 1L);
        if (xpText is not null)
            xpText.Value = Number(xp) + "/" + Number(target);
    }

    private void Celebrate()
    {
        if (sound is not null)
        {
            sound.Volume = PlayerPrefs.GetFloat("SoundVol", 1f);
            sound.Play();
        }
        if (stars is not null)
        {
            stars.ScaleTo(PulseScale, PulseSeconds, Ease.OutQuad)
                .OnComplete(() => stars.ScaleTo(1f, PulseSeconds, Ease.InQuad));
        }
        particles?.Emit(50);
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
