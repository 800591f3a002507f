/*
 * Kinds of haptic pulse, whose values index HapticsRecorder's counts, so they must run from zero
 * without gaps.
 */
namespace Brindle.Platform;

public enum HapticKind
{
    Light,
    Medium,
}
