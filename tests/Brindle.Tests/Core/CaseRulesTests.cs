/*
 * Tests the rules of the case, the row of slots that taken pieces enter, at two levels. The first
 * tests call the static CaseRules on plain spans, where the caller owns both the buffer and the
 * count that Insert and RemoveRange change by reference. The later ones drive CaseSlots, which
 * holds named pieces and also counts those still on their way, so Expect comes before Enter. Both
 * follow one cycle: insert a piece beside its own type, look for triples, then take out three
 * slots from each start found.
 */
using Brindle.Core;

namespace Brindle.Tests.Core;

public class CaseRulesTests
{
    /// <summary>
    /// The result is an insertion index, so it may equal the length: a type not present goes at the
    /// end, as 3 does in 1 2 with index 2, and an empty case gives 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1, 0)]
    [InlineData(new[] { 1, 1, 2 }, 1, 2)]
    [InlineData(new[] { 1, 1, 2 }, 2, 3)]
    [InlineData(new[] { 1, 2 }, 3, 2)]
    [InlineData(new[] { 2, 1, 1, 3 }, 1, 3)]
    [InlineData(new[] { 2, 2, 1 }, 2, 2)]
    // Scanning from the right: the last piece of the type decides, even out of group.
    [InlineData(new[] { 1, 2, 1, 3 }, 1, 3)]
    public void A_piece_goes_right_after_the_last_of_its_type(int[] types, int type, int expected)
    {
        Assert.Equal(expected, CaseRules.FindNewPieceIndex(types, type));
    }

    /// <summary>
    /// The starts come out in descending order, which lets a caller remove triples in the order
    /// written. In 2 1 1 1 3 3 3 the starts are 4 and 1: taking out slots 4 to 6 first leaves slots
    /// 1 to 3 where they were.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, new[] { 0 })]
    [InlineData(new[] { 1, 1, 2 }, new int[0])]
    [InlineData(new[] { 1, 1 }, new int[0])]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 2, 1, 1, 1, 3, 3, 3 }, new[] { 4, 1 })]
    [InlineData(new[] { 1, 1, 1, 2, 2, 2 }, new[] { 3, 0 })]
    // Right to left: slots 3, 2, 1 make the triple, slot 0 stays.
    [InlineData(new[] { 1, 1, 1, 1 }, new[] { 1 })]
    [InlineData(new[] { 4, 4, 5, 5, 5, 6, 6 }, new[] { 2 })]
    public void Triples_are_found_right_to_left_each_by_its_leftmost_slot(int[] types, int[] expected)
    {
        // Seven slots hold at most two triples, so three entries are enough for these rows. Only
        // the first n are compared, as the rest hold no result.
        Span<int> found = stackalloc int[3];
        int n = CaseRules.FindTriples(types, found);
        Assert.Equal(expected, found[..n].ToArray());
    }

    [Fact]
    public void A_B_A_groups_as_A_A_B_and_a_third_A_clears_leaving_B_in_slot_0()
    {
        Span<int> slots = stackalloc int[CaseRules.caseLimit];
        int count = 0;
        const int A = 1, B = 2;
        Assert.Equal(0, CaseRules.Insert(slots, ref count, A));
        Assert.Equal(1, CaseRules.Insert(slots, ref count, B));
        Assert.Equal(1, CaseRules.Insert(slots, ref count, A));
        Assert.Equal(new[] { A, A, B }, slots[..count].ToArray());

        // The third A lands in slot 2, right after the other two, so the triple starts at slot 0
        // and B has moved to slot 3 until the removal closes the gap.
        CaseRules.Insert(slots, ref count, A);
        Span<int> found = stackalloc int[3];
        Assert.Equal(1, CaseRules.FindTriples(slots[..count], found));
        Assert.Equal(0, found[0]);
        CaseRules.RemoveRange(slots, ref count, found[0], 3);
        Assert.Equal(new[] { B }, slots[..count].ToArray());
    }

    [Theory]
    // A A B B C C plus D: seven pieces and no triple, the case is full. Plus C: a triple, four stay.
    [InlineData(4, 7, 0)]
    [InlineData(3, 4, 1)]
    public void The_seventh_piece_loses_unless_it_makes_a_triple(int last, int countAfter, int triples)
    {
        Span<int> slots = stackalloc int[CaseRules.caseLimit];
        int count = 0;
        // Three pairs leave one free slot. A 4 goes to slot 6 and completes nothing, so seven
        // stay; a 3 also goes to slot 6 but makes the triple that starts at slot 4, and 7 - 3 = 4
        // stay.
        foreach (int t in new[] { 1, 1, 2, 2, 3, 3 }) CaseRules.Insert(slots, ref count, t);
        Assert.True(CaseRules.HasRoom(count));
        CaseRules.Insert(slots, ref count, last);
        Span<int> found = stackalloc int[3];
        int n = CaseRules.FindTriples(slots[..count], found);
        for (int k = 0; k < n; k++) CaseRules.RemoveRange(slots, ref count, found[k], 3);
        Assert.Equal(triples, n);
        Assert.Equal(countAfter, count);
        // Fullness is judged after the triples are gone. Asked before the removal, both rows would
        // count seven pieces and look lost.
        Assert.Equal(countAfter == 7, CaseRules.IsFull(count));
        Assert.Equal(countAfter < 7, CaseRules.HasRoom(count));
    }

    [Fact]
    public void Insert_refuses_a_full_buffer_and_RemoveRange_ignores_bad_ranges()
    {
        // A buffer of two shows that Insert is bounded by the span it is given and not only by the
        // case limit. The refusal returns -1 and leaves the count at 2.
        Span<int> slots = stackalloc int[2];
        int count = 0;
        CaseRules.Insert(slots, ref count, 1);
        CaseRules.Insert(slots, ref count, 2);
        Assert.Equal(-1, CaseRules.Insert(slots, ref count, 3));
        // Slots 1 to 3 run past the count of 2, and the whole call is ignored: slot 1 is not
        // removed as a partial range.
        CaseRules.RemoveRange(slots, ref count, 1, 3);
        Assert.Equal(new[] { 1, 2 }, slots[..count].ToArray());
    }

    [Fact]
    public void The_rules_read_any_case_through_ICaseTypes()
    {
        var pieces = new List<(string Name, int Type)> { ("a", 5), ("b", 5), ("c", 5), ("d", 6) };
        var view = new NamedCase(pieces);
        Assert.Equal(3, CaseRules.FindNewPieceIndex(view, 5));
        Span<int> found = stackalloc int[2];
        Assert.Equal(1, CaseRules.FindTriples(view, found));
        Assert.Equal(0, found[0]);
    }

    /// <summary>
    /// Lets the rules read a list of named tuples through a count and a type per slot, without
    /// copying the types into an array first.
    /// </summary>
    readonly struct NamedCase(List<(string Name, int Type)> pieces) : ICaseTypes
    {
        public int Count => pieces.Count;
        public int TypeAt(int slot) => pieces[slot].Type;
    }

    [Fact]
    public void No_more_triples_are_written_than_the_span_holds()
    {
        // With room for one start, the rightmost triple is the one reported, at slot 3. The return
        // value counts the starts written, not the two triples present.
        Span<int> found = stackalloc int[1];
        Assert.Equal(1, CaseRules.FindTriples(new[] { 1, 1, 1, 2, 2, 2 }, found));
        Assert.Equal(3, found[0]);
    }

    /// <summary>
    /// The rows are a negative start, an empty range and a start just past the last piece. Slot 2
    /// exists in the buffer of three but not among the two pieces, so the count sets the limit
    /// here, not the span's length.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    public void RemoveRange_ignores_a_range_outside_the_case(int start, int length)
    {
        Span<int> slots = stackalloc int[3];
        int count = 0;
        foreach (int t in new[] { 1, 2 }) CaseRules.Insert(slots, ref count, t);
        CaseRules.RemoveRange(slots, ref count, start, length);
        Assert.Equal(new[] { 1, 2 }, slots[..count].ToArray());
    }

    /// <summary>
    /// Pieces of the type count wherever they stand: the 1s in 1 2 1 3 are apart and still give 2.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1, 0)]
    [InlineData(new[] { 1, 2, 1, 3 }, 1, 2)]
    [InlineData(new[] { 1, 2, 1, 3 }, 4, 0)]
    public void CountOf_counts_the_pieces_of_one_type(int[] types, int type, int count)
    {
        Assert.Equal(count, CaseRules.CountOf(types, type));
    }

    // ---- the case's state ------------------------------------------------------------------

    sealed record Piece(string Name, int LevelStatus) : ICasePiece;

    /// <summary>
    /// Builds a case by entering the types in the order given, named p0, p1 and so on by arrival,
    /// so a test can tell where each piece ended up. Each Enter uses up the Expect before it, which
    /// leaves nothing pending.
    /// </summary>
    static CaseSlots<Piece> Case(params int[] types)
    {
        var slots = new CaseSlots<Piece>();
        for (int i = 0; i < types.Length; i++)
        {
            slots.Expect();
            slots.Enter(new Piece("p" + i, types[i]));
        }
        return slots;
    }

    [Fact]
    public void The_case_keeps_each_piece_right_after_its_own_type_and_finds_its_triples()
    {
        const int A = 1, B = 2, C = 3;
        var slots = Case(A, B, A);
        Assert.Equal(new[] { "p0", "p2", "p1" }, slots.Select(p => p.Name));
        Assert.Equal(new[] { A, A, B }, Enumerable.Range(0, slots.Count).Select(slots.TypeAt));

        slots.Expect();
        Assert.Equal(2, slots.Enter(new Piece("p3", A)));
        slots.Expect();
        Assert.Equal(4, slots.Enter(new Piece("p4", C)));
        Span<int> found = stackalloc int[3];
        Assert.Equal(1, slots.FindTriples(found));
        Assert.Equal(0, found[0]);
        // Removing a piece moves the later ones down a slot, so the same index three times takes
        // the whole triple. Counting the index up would skip pieces.
        for (int i = 0; i < 3; i++) slots.RemoveAt(found[0]);
        Assert.Equal(new[] { "p1", "p4" }, slots.Select(p => p.Name));
    }

    [Theory]
    // In the case, waiting to enter: seven taps fill it; only seven pieces in it make it full.
    [InlineData(6, 0, false, false)]
    [InlineData(6, 1, true, false)]
    [InlineData(5, 2, true, false)]
    [InlineData(7, 0, true, true)]
    public void Taps_waiting_to_enter_count_against_the_room_but_not_as_a_full_case(int inCase, int waiting, bool filled, bool full)
    {
        // No three alike: types 1, 1, 2, 2, 3, 3, 4.
        var slots = Case([.. Enumerable.Range(0, inCase).Select(i => 1 + i / 2)]);
        // These pieces are announced but never entered, so Pending keeps them. Five in the case
        // and two waiting make 5 + 2 = 7: filled, yet not full.
        for (int i = 0; i < waiting; i++) slots.Expect();
        Assert.Equal((waiting, filled, full), (slots.Pending, slots.IsFilled, slots.IsFull));

        // Clear must also drop the waiting pieces, or the emptied case would go on refusing taps
        // for pieces that belong to the old state.
        slots.Clear();
        Assert.Equal((0, 0, false), (slots.Count, slots.Pending, slots.IsFilled));
    }
}
