/*
 * Builds the scene the chain tests animate: a 1600-unit progress bar and ten step cards under one
 * RewardChainManager, all made in the constructor. Tests then move time on through Host, read the
 * result from Chain and check what was saved in Store.
 */
using System.Numerics;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Tests.Rewards;

/// <summary>A chain bar on a test host with ten step cards laid out the way the streak panel builds them.</summary>
public sealed class ChainBar
{
    public ChainBar()
    {
        // The store is static, so it is replaced first; the manager then starts with no progress
        // left by an earlier test.
        PlayerPrefs.Store = Store;
        Host.Step(0f);
        var root = Host.Root.Add(new Node("Screen") { Size = Viewport.DesignSize });
        var bar = Kit.ProgressBar(root, "Bar", Vector2.Zero, new Vector2(1600f, 20f));
        Chain = root.AddComponent(new RewardChainManager { progressBar = bar });
        for (var i = 0; i < 10; i++)
        {
            var card = root.Add(new Node("Card" + i) { Size = new Vector2(100f) });
            Kit.Line(card, "Day", Vector2.Zero, new Vector2(90f, 30f), TypeScale.Small, Palette.Cream);
            var amount = card.Add(new Node("Amount"));
            Kit.Line(amount, "Text", Vector2.Zero, new Vector2(90f, 30f), TypeScale.Small, Palette.Cream);
            Kit.Gem(amount, "Gem", Vector2.Zero, 30f);
            var lockNode = card.Add(new Node("Lock") { Size = new Vector2(40f) });
            lockNode.Add(new Node("Closed"));
            lockNode.Add(new Node("Open") { Active = false });
            card.Add(new Node("Check") { Active = false });
            // Cards are added in index order, because child i is the card that belongs to lock i.
            Chain.giftListParent.Add(card);
        }
        Host.Step(0f);
    }

    public TestHost Host { get; } = new();

    public MemorySettingsStore Store { get; } = new();

    public RewardChainManager Chain { get; }
}
