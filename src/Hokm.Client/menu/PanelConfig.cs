namespace Hokm.Client.Menu;

/// <summary>How one panel takes part in the chain: whether it is shown, where its button leads, and what the button does first.</summary>
public readonly record struct PanelConfig(Func<bool> ShouldShow, Func<PanelIndex?>? GetNextPanel, Action? CustomAction);
