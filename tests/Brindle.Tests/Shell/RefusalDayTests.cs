/*
 * Checks how NoRateBtn writes and reads the day of the last refusal through the engine's store:
 * the text must not depend on the culture, and unreadable text must count as no refusal.
 */
using System.Globalization;
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

/// <summary>The stored day of the last refusal, as the next-level check reads it.</summary>
public class RefusalDayTests
{
    [Fact]
    public void A_refusal_written_under_one_culture_reads_back_as_that_day_under_another()
    {
        using var d = new Driver();
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            d.Engine.Store.SetString("LastNoRateDay", NoRateBtn.DayText(new DateTime(2026, 3, 4, 17, 30, 0)));
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.True(NoRateBtn.DeclinedOn(new DateTime(2026, 3, 4)));
            // 3 April is 4 March with day and month swapped, so a reader that took the parts in
            // the wrong order would match here.
            Assert.False(NoRateBtn.DeclinedOn(new DateTime(2026, 4, 3)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// A missing entry is normal and stays silent, while empty or unreadable text is also no
    /// refusal but logs a warning. Yesterday's day is readable, so it gives neither.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, true)]
    [InlineData("not a day", false, true)]
    [InlineData("12/22/2026 00:00:00", true, false)]
    [InlineData("12/21/2026 00:00:00", false, false)]
    public void Only_a_readable_day_equal_to_today_is_a_refusal(string? stored, bool declined, bool warned)
    {
        using var d = new Driver();
        if (stored != null) d.Engine.Store.SetString("LastNoRateDay", stored);
        Assert.Equal(declined, NoRateBtn.DeclinedOn(new DateTime(2026, 12, 22)));
        Assert.Equal(warned, d.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("LastNoRateDay")));
    }
}
