using System.Collections;

namespace Brindle.Core;

/// <summary>The types in the case, slot 0 at the left; lets the case rules read a list they do not own.</summary>
public interface ICaseTypes
{
    int Count { get; }
    int TypeAt(int slot);
}

/// <summary>A piece in the case as its rules see it: its type.</summary>
public interface ICasePiece
{
    int LevelStatus { get; }
}

/// <summary>
/// The play case's rules, shared by the play screen and the level tool's bot: where a piece joins
/// its own type, and where three alike stand side by side. Nothing here allocates.
/// </summary>
public static class CaseRules
{
    /// <summary>Slots in the case.</summary>
    public const int caseLimit = 7;

    /// <summary>Whether the case has room for one more piece.</summary>
    public static bool HasRoom(int count) => count + 1 <= caseLimit;

    /// <summary>The case is full: no piece can enter.</summary>
    public static bool IsFull(int count) => count > caseLimit - 1;

    /// <summary>The slot a piece of <paramref name="type"/> goes to: right after the last piece of its type, else the end.</summary>
    public static int FindNewPieceIndex<T>(in T slots, int type) where T : ICaseTypes, allows ref struct
    {
        for (int i = slots.Count - 1; i >= 0; i--)
            if (slots.TypeAt(i) == type) return i + 1;
        return slots.Count;
    }

    public static int FindNewPieceIndex(ReadOnlySpan<int> types, int type) => FindNewPieceIndex(new SpanCase(types), type);

    /// <summary>
    /// Scans right to left for three equal neighbours and writes the leftmost slot of each triple
    /// found into <paramref name="leftmostSlots"/>, right-most triple first; scanning goes on left of
    /// each triple. Gives how many were written (at most the span's length).
    /// </summary>
    public static int FindTriples<T>(in T slots, Span<int> leftmostSlots) where T : ICaseTypes, allows ref struct
    {
        int found = 0;
        int i = slots.Count - 1;
        while (i >= 2 && found < leftmostSlots.Length)
        {
            int t = slots.TypeAt(i);
            if (t == slots.TypeAt(i - 1) && t == slots.TypeAt(i - 2))
            {
                leftmostSlots[found++] = i - 2;
                i -= 3;
            }
            else i--;
        }
        return found;
    }

    public static int FindTriples(ReadOnlySpan<int> types, Span<int> leftmostSlots) => FindTriples(new SpanCase(types), leftmostSlots);

    /// <summary>How many pieces of <paramref name="type"/> the case holds.</summary>
    public static int CountOf(ReadOnlySpan<int> types, int type)
    {
        int n = 0;
        foreach (int t in types)
            if (t == type) n++;
        return n;
    }

    /// <summary>Puts <paramref name="type"/> into its grouped slot of a case buffer; gives the slot, or -1 when the buffer is full.</summary>
    public static int Insert(Span<int> buffer, ref int count, int type)
    {
        if (count >= buffer.Length) return -1;
        int slot = FindNewPieceIndex(buffer[..count], type);
        buffer[slot..count].CopyTo(buffer[(slot + 1)..]);
        buffer[slot] = type;
        count++;
        return slot;
    }

    /// <summary>Removes <paramref name="length"/> slots from <paramref name="start"/> on; the slots to their right slide left.</summary>
    public static void RemoveRange(Span<int> buffer, ref int count, int start, int length)
    {
        if (start < 0 || length <= 0 || start + length > count) return;
        buffer[(start + length)..count].CopyTo(buffer[start..]);
        count -= length;
    }

    /// <summary>A span of types read as a case.</summary>
    public readonly ref struct SpanCase(ReadOnlySpan<int> types) : ICaseTypes
    {
        readonly ReadOnlySpan<int> types = types;
        public int Count => types.Length;
        public int TypeAt(int slot) => types[slot];
    }
}

/// <summary>
/// The case's state: its pieces slot by slot (slot 0 at the left), kept grouped by type, and the
/// taps already taken whose piece has not yet entered (it waits while a triple is pending). Which
/// piece flies where, and when, is the play screen's; this is where each type sits.
/// </summary>
public sealed class CaseSlots<T> : IReadOnlyList<T>, ICaseTypes where T : class, ICasePiece
{
    readonly List<T> slots = new(CaseRules.caseLimit);

    public int Count => slots.Count;

    public T this[int slot] => slots[slot];

    public int TypeAt(int slot) => slots[slot].LevelStatus;

    /// <summary>Taps taken whose piece has not entered yet.</summary>
    public int Pending { get; private set; }

    /// <summary>The case is full: no piece can enter.</summary>
    public bool IsFull => CaseRules.IsFull(slots.Count);

    /// <summary>The taps taken so far fill the case: the pieces in it and those still waiting to enter.</summary>
    public bool IsFilled => !CaseRules.HasRoom(slots.Count + Pending);

    /// <summary>A tap was taken: its piece enters later, and counts against the room till then.</summary>
    public void Expect() => Pending++;

    /// <summary>The expected piece enters right after the last of its type (else at the end); gives its slot.</summary>
    public int Enter(T piece)
    {
        int slot = FindNewPieceIndex(piece.LevelStatus);
        slots.Insert(slot, piece);
        Pending--;
        return slot;
    }

    public int FindNewPieceIndex(int type) => CaseRules.FindNewPieceIndex(this, type);

    /// <summary>The leftmost slot of each triple standing in the case, right-most first; gives how many.</summary>
    public int FindTriples(Span<int> leftmostSlots) => CaseRules.FindTriples(this, leftmostSlots);

    public void RemoveAt(int slot) => slots.RemoveAt(slot);

    /// <summary>An empty case, nothing waiting to enter.</summary>
    public void Clear()
    {
        slots.Clear();
        Pending = 0;
    }

    public List<T>.Enumerator GetEnumerator() => slots.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
