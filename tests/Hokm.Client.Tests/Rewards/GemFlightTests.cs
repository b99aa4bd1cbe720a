/*
 * Checks how claimed gems fly to the counter: how many fly, what each one adds on landing and what
 * is left afterwards. The constructor sets up a counter and a layer for the flying gems, and Fly
 * raises the record, starts the flight and logs the counter over five simulated seconds. Held gems
 * are static state in RewardSystem, so they are released before and after each test.
 */
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Tests.Rewards;

public sealed class GemFlightTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly Infos infos;
    private readonly RewardSystem rewards;
    private readonly Text counter;
    private readonly Node layer;

    public GemFlightTests()
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        infos = host.PersistentRoot.Add(new Node("Infos")).AddComponent(new Infos());
        var root = host.Root.Add(new Node("Screen") { Size = Viewport.DesignSize });
        counter = Kit.Line(root, "GemNumber", new Vector2(600f, 450f), new Vector2(200f, 60f), TypeScale.Body, Palette.Cream);
        layer = root.Add(new Node("RewardLayer") { Size = Viewport.DesignSize });
        // The fixed seed makes each run's flight the same.
        rewards = layer.AddComponent(new RewardSystem(new Random(7)) { parent = layer, collectedGemsText = counter, collectedGemsIcon = counter.Node });
        RewardSystem.Release();
        host.Step(0f);
    }

    /// <summary>Credits the record and flies the gems, as a claim does; returns the counter's figure after each change.</summary>
    private List<int> Fly(int amount, int before)
    {
        // This step brings the counter to the starting figure before the credit.
        infos.gem = before;
        host.Step(0f);
        infos.gem += amount;
        // The record is already raised here, yet the counter must still show the old figure,
        // because the gems in flight are held back until they land.
        rewards.GetGemForBannerReward(amount);
        var shown = new List<int> { int.Parse(counter.Value) };
        for (var t = 0f; t < 5f; t += 1f / 60f)
        {
            host.Step(1f / 60f);
            var now = int.Parse(counter.Value);
            // Only changes are logged, so each entry after the first marks a landing.
            if (now != shown[^1])
                shown.Add(now);
        }
        return shown;
    }

    [Fact]
    public void Three_gems_fly_as_three_that_credit_one_each()
    {
        var shown = Fly(3, 100);

        Assert.Equal([100, 101, 102, 103], shown);
        Assert.Equal(0, RewardSystem.HeldGems);
    }

    [Fact]
    public void Twenty_five_gems_fly_as_ten_crediting_two_and_three_in_turn()
    {
        // Ten gems share 25 by alternating 2 and 3: five of each make 10 + 15, taking the counter
        // from 40 to 65.
        var shown = Fly(25, 40);

        Assert.Equal([40, 42, 45, 47, 50, 52, 55, 57, 60, 62, 65], shown);
    }

    [Fact]
    public void No_gems_fly_for_nothing()
    {
        var shown = Fly(0, 80);

        Assert.Equal([80], shown);
        Assert.Empty(layer.Children);
    }

    [Fact]
    public void Every_gem_visual_is_gone_once_the_flight_has_landed()
    {
        Fly(12, 0);

        Assert.Empty(layer.Children);
        Assert.False(rewards.IsFlying);
    }

    /// <summary>
    /// A hold left behind would lower the counter in whichever test runs next.
    /// </summary>
    public void Dispose() => RewardSystem.Release();
}
