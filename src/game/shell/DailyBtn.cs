using System.Globalization;
using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>Home's button for the day's puzzle: the date, whether it is solved and the streak; the puzzle at once on click.</summary>
public sealed class DailyBtn : CustomButton
{
    public Label? dayTxt;
    public Label? statusTxt;

    protected override void Start()
    {
        customScale = true;
        var today = DailyPuzzle.Instance!.Today();
        if (dayTxt != null) dayTxt.Text = DailyPuzzle.Title(today);
        if (statusTxt != null) statusTxt.Text = Status(DailyPuzzle.Done(today), DailyPuzzle.Streak(today));
    }

    /// <summary>What the button says under the date.</summary>
    public static string Status(bool done, int streak)
    {
        string days = streak.ToString(CultureInfo.InvariantCulture) + (streak == 1 ? " day" : " days") + " in a row";
        if (done) return "Solved · " + days;
        return streak > 0 ? "Not solved yet · " + days : "Not solved yet";
    }

    // The day is read at the tap: a button left on screen past midnight plays the new day's puzzle.
    public override void OnClick()
    {
        var daily = DailyPuzzle.Instance!;
        daily.Request(daily.Today());
        SceneLoader.Load(SceneNames.PLAY);
    }
}
