/*
 * Carries a wait's length and clock: scaled time, or unscaled when Real is true.
 */
namespace Hokm.Engine;

internal sealed record WaitSeconds(float Seconds, bool Real);
