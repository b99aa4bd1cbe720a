/*
 * Turns three flags of a ladder step into what its nodes show. Set stores the flags together and
 * calls Apply, which does the drawing; a flag written directly stays invisible until Apply runs. A
 * completed step hides both locks, whatever isUnlocked says.
 */
using Hokm.Engine;

namespace Hokm.Client.Rewards.Ladder;

/// <summary>One step of the reward ladder and its three states: locked, available and completed.</summary>
public sealed class RewardButton
{
    public const float DimmedOpacity = 0.4f;

    public RewardButton(Node button, Node lockObject, Node lockOpen, Node checkObject, Text textObject, Node imageObject)
    {
        this.button = button;
        this.lockObject = lockObject;
        this.lockOpen = lockOpen;
        this.checkObject = checkObject;
        this.textObject = textObject;
        this.imageObject = imageObject;
    }

    public readonly Node button;
    public readonly Node lockObject;
    private readonly Node lockOpen;
    public readonly Node checkObject;
    public readonly Text textObject;
    public readonly Node imageObject;
    public bool isUnlocked;
    public bool isCompleted;
    public bool canBeInteracted;

    /// <summary>Shows the state: the lock unless completed (open once unlocked), the check mark exactly when completed.</summary>
    public void Apply()
    {
        button.Interactable = canBeInteracted;
        button.Opacity = canBeInteracted ? 1f : DimmedOpacity;
        // With isCompleted false, exactly one of the two locks is active: the closed one for a
        // locked step, the open one for an unlocked step.
        lockObject.Active = !isCompleted && !isUnlocked;
        lockOpen.Active = !isCompleted && isUnlocked;
        checkObject.Active = isCompleted;
        checkObject.Scale = new System.Numerics.Vector2(isCompleted ? 1f : 0f);
        // Apply hides the highlight but does not bring it back, so code that wants it visible must
        // activate it after calling Set.
        if (isCompleted)
            imageObject.Active = false;
    }

    public void Set(bool unlocked, bool completed, bool interactable)
    {
        isUnlocked = unlocked;
        isCompleted = completed;
        canBeInteracted = interactable;
        Apply();
    }
}
