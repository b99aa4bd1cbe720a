/*
 * Pairs a predicate with the result that ends the wait: true for Until, false for While.
 */
namespace Hokm.Engine;

internal sealed record WaitCondition(Func<bool> Condition, bool ResumeWhen);
