namespace Brindle.Platform;

/// <summary>
/// Haptic pulses on a desktop, which has no actuator of its own: each pulse is recorded (and logged at
/// debug level) so tests can see what the game asked for, and rumbles a connected controller.
/// </summary>
public sealed class HapticsRecorder
{
    private const int CAPACITY = 256;

    private readonly Logger log;
    private readonly Gamepad? pad;
    private readonly List<HapticKind> pulses = new(CAPACITY);
    private readonly int[] counts = new int[Enum.GetValues<HapticKind>().Length];

    public HapticsRecorder(Logger log, Gamepad? pad = null)
    {
        this.log = log;
        this.pad = pad;
    }

    /// <summary>The last 256 pulses, oldest first.</summary>
    public IReadOnlyList<HapticKind> Pulses => pulses;

    public void Light() => Record(HapticKind.Light, "Haptic light");

    public void Medium() => Record(HapticKind.Medium, "Haptic medium");

    /// <summary>Pulses of this kind since creation or the last <see cref="Clear"/>, including those no longer in <see cref="Pulses"/>.</summary>
    public int Count(HapticKind kind) => counts[(int)kind];

    public void Clear()
    {
        pulses.Clear();
        Array.Clear(counts);
    }

    private void Record(HapticKind kind, string line)
    {
        if (pulses.Count == CAPACITY)
            pulses.RemoveAt(0);
        pulses.Add(kind);
        counts[(int)kind]++;
        log.Debug(line);
        pad?.Rumble(kind);
    }
}
