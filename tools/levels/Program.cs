/*
 * Turns the first argument into one of four commands and the outcome into an exit code: 0 when the
 * command completes, 1 when a catalogue is missing or refused, 2 when the command line is wrong.
 * Run has the flags checked before a command sees them; the commands then read values through
 * Option, IntOption and Positional. Catalogue text passes through MapCheck first: generate checks
 * before writing, validate lists the faults, and report and solve load through ReadBuildable,
 * which refuses only blocking ones. Report plays its levels in parallel, then feeds one list of
 * rows to the CSV, the table and the chart.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brindle.Core;
using Brindle.Levels;
using Brindle.Platform;

// The level designers' tool: builds, checks and plays the level catalogue on the game's own board code.
return Cli.Run(args, Console.Out, Console.Error);

public static class Cli
{
    const string USAGE = """
        usage:
          generate --out FILE [--seed N] [--count N]   build the catalogue
          validate FILE                                check every level record
          report FILE --deals N [--out DIR] [--seed N] [--levels A-B]
                                                       play every level N times with the bot; levels
                                                       past the catalogue are the generated ones
          solve FILE --level N [--seed S] [--deals M] [--budget B]
                                                       decide deals of one level with the solver
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine(USAGE);
            return 2;
        }
        try
        {
            // The command word is dropped here, so that Positional finds FILE as the first plain
            // argument.
            var rest = args[1..];
            // Known runs while the command's arguments are evaluated, so an unknown flag ends the
            // run before any file is read or written.
            return args[0] switch
            {
                "generate" => Generate(Known(rest, "generate", "--out", "--seed", "--count"), output, error),
                "validate" => Validate(Known(rest, "validate"), output, error),
                "report" => Report(Known(rest, "report", "--deals", "--out", "--seed", "--levels"), output, error),
                "solve" => Solve(Known(rest, "solve", "--level", "--seed", "--deals", "--budget"), output, error),
                _ => Usage(error, $"unknown command '{args[0]}'"),
            };
        }
        catch (UsageException e)
        {
            return Usage(error, e.Message);
        }
    }

    static int Usage(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine(USAGE);
        return 2;
    }

    /// <summary>
    /// Thrown by the argument helpers and the commands for a bad command line; Run turns it into
    /// the message, the usage text and exit code 2.
    /// </summary>
    sealed class UsageException(string message) : Exception(message);

    /// <summary>The arguments, once every flag among them is one the command takes: a mistyped flag would otherwise pass unseen.</summary>
    static string[] Known(string[] args, string command, params string[] flags)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) continue;
            if (Array.IndexOf(flags, args[i]) < 0)
                throw new UsageException(flags.Length == 0
                    ? $"{command} takes no flag; '{args[i]}' is not one"
                    : $"{command} does not know the flag '{args[i]}' (it takes {string.Join(", ", flags)})");
            // Steps over the flag's value, which is therefore not checked as a flag itself. Every
            // flag takes exactly one value; one without a value would need its own case here and
            // in Positional.
            i++;
        }
        return args;
    }

    /// <summary>
    /// Gives the argument after the first match, or null when the flag is absent. When a flag is
    /// repeated the first one counts: "--seed 3 --seed 4" gives 3.
    /// </summary>
    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return null;
        if (i + 1 >= args.Length) throw new UsageException($"{name} needs a value");
        return args[i + 1];
    }

    static int IntOption(string[] args, string name, int fallback)
    {
        string? text = Option(args, name);
        if (text == null) return fallback;
        // The fallback stands in only for an absent flag. Text that is no number, or one outside
        // the int range such as 3000000000, is a usage error.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw new UsageException($"{name} needs a whole number, not '{text}'");
    }

    /// <summary>The first argument that is not an option or an option's value.</summary>
    static string? Positional(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            // Skips the flag here and its value through the extra step: in "--deals 5 levels.json"
            // the result is levels.json. Later plain arguments are ignored.
            if (args[i].StartsWith("--", StringComparison.Ordinal)) { i++; continue; }
            return args[i];
        }
        return null;
    }

    // ---- generate ----------------------------------------------------------------------

    static int Generate(string[] args, TextWriter output, TextWriter error)
    {
        string file = Option(args, "--out") ?? throw new UsageException("generate needs --out FILE");
        int seed = IntOption(args, "--seed", 1);
        int count = IntOption(args, "--count", 150);
        if (count < 2) throw new UsageException("--count must be at least 2");
        var watch = Stopwatch.StartNew();
        var maps = Generator.Generate(seed, count, output);
        string text = CatalogueText(maps);
        // Checks the very text that will be written, not the maps, so a mistake in the hand-made
        // JSON shows too. Any fault, blocking or not, leaves an existing file untouched.
        var faults = MapCheck.CatalogueFaults(text, out _);
        if (faults.Count > 0)
        {
            foreach (var f in faults) error.WriteLine(f);
            error.WriteLine("generate: the catalogue does not validate; nothing written");
            return 1;
        }
        // The full path comes first because a bare file name has an empty directory name, which
        // CreateDirectory rejects. The result is null only for a root.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(file, text);
        output.WriteLine($"generate: {maps.Count} levels written to {file} (seed {seed}, {watch.Elapsed.TotalSeconds:0.0} s)");
        return 0;
    }

    /// <summary>One level per line, so a designer can read and diff the catalogue.</summary>
    public static string CatalogueText(List<Map> maps)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"maps\": [\n");
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            // The invariant culture keeps the numbers valid JSON on any machine; doubled braces
            // print as single ones.
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{\"lvl\": {m.lvl}, \"layer\": {m.layer}, \"type\": {m.type}, \"row\": {m.row}, \"col\": {m.col}, \"time\": {m.time}, \"map\": [");
            sb.AppendJoin(", ", m.map ?? []);
            sb.Append("]}");
            // JSON allows no comma after the last record, so the last one gets only the line
            // break.
            sb.Append(i + 1 < maps.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    // ---- validate ----------------------------------------------------------------------

    static int Validate(string[] args, TextWriter output, TextWriter error)
    {
        string file = Positional(args) ?? throw new UsageException("validate needs a FILE");
        if (!File.Exists(file))
        {
            output.WriteLine($"{file}: no such file");
            output.WriteLine("validate: 1 fault");
            return 1;
        }
        var faults = MapCheck.CatalogueFaults(File.ReadAllText(file), out int levels);
        foreach (var f in faults) output.WriteLine(f);
        // One record can have several faults, so the records are counted by distinct level: faults
        // on levels 4, 4 and 9 read as 3 faults in 2 records.
        var faulty = new HashSet<int>();
        foreach (var f in faults) faulty.Add(f.Level);
        if (faults.Count == 0)
        {
            output.WriteLine($"validate: {file}: {levels} levels, no faults");
            return 0;
        }
        output.WriteLine($"validate: {file}: {levels} levels, {faults.Count} fault{(faults.Count == 1 ? "" : "s")} in {faulty.Count} record{(faulty.Count == 1 ? "" : "s")}");
        return 1;
    }

    // ---- report ------------------------------------------------------------------------

    static int Report(string[] args, TextWriter output, TextWriter error)
    {
        string file = Positional(args) ?? throw new UsageException("report needs a FILE");
        // The fallback of 0 makes a missing --deals fail the same test as a number below 1.
        int deals = IntOption(args, "--deals", 0);
        if (deals < 1) throw new UsageException("report needs --deals N (at least 1)");
        string dir = Option(args, "--out") ?? "level-report";
        int seed = IntOption(args, "--seed", 1);
        var catalogue = ReadBuildable(file, error);
        if (catalogue == null) return 1;
        // The range is parsed after loading because its default needs the catalogue's length. The
        // last index may lie past the catalogue.
        var (first, last) = LevelRange(Option(args, "--levels"), catalogue.Count);
        int count = last - first + 1;
        // Slot k belongs to level first + k. Each parallel step writes only its own slot in the
        // three arrays, so they need no lock, and the rows come out in level order.
        var maps = new Map[count];
        var outcomes = new LevelOutcome[count];
        var dealt = new int[count];
        var watch = Stopwatch.StartNew();
        // Each level has its own generator, so the figures do not depend on the order the threads take them.
        // The game's dealer starts from the same deals and draws again where one is not proven clearable.
        // Past the catalogue the level is the one the game makes from its index.
        Parallel.For(0, count, k =>
        {
            int i = first + k;
            maps[k] = i < catalogue.Count ? catalogue[i] : LevelGenerator.Level(i);
            outcomes[k] = Trial.Run(maps[k], i, deals, new Rng(LevelSeed(seed, i)))!;
            // A new Rng on the same seed, since the one above has already been advanced by Run's
            // deals.
            dealt[k] = Trial.DealtClearable(maps[k], i, deals, new Rng(LevelSeed(seed, i)));
        });
        double seconds = watch.Elapsed.TotalSeconds;
        var list = new List<ReportRow>(count);
        for (int k = 0; k < count; k++)
        {
            int i = first + k;
            var (map, o) = (maps[k], outcomes[k]);
            double dealtShare = (double)dealt[k] / deals;
            // The win rate of the level just before in this range. The first row has none, even
            // when the range starts in the middle of the catalogue.
            double? previous = k > 0 ? outcomes[k - 1].BotWinRate : null;
            list.Add(new ReportRow(i, map.layer, o.Pieces, map.type, map.time, LevelCurve.TargetWinRate(i, catalogue.Count), o.BotWinRate,
                o.ClearableShare, o.Unknown, dealtShare, o.MeanLeftOnLoss, o.MedianSolveMs,
                Flag(Generator.OffCurve(i, catalogue.Count, o.BotWinRate, previous, o.ClearableShare), dealtShare)));
        }
        Directory.CreateDirectory(dir);
        string csv = Path.Combine(dir, "level-report.csv");
        string md = Path.Combine(dir, "level-report.md");
        string png = Path.Combine(dir, "level-report.png");
        File.WriteAllText(csv, ReportCsv(list));
        File.WriteAllText(md, ReportTable(list, deals));
        Chart.Draw(list, png, deals);
        var flagged = list.Where(r => r.Flag.Length > 0).ToList();
        foreach (var r in flagged) output.WriteLine($"level {r.Level}: {r.Flag}");
        double min = list.Min(r => r.WinRate), max = list.Max(r => r.WinRate);
        // Comparing doubles for equality works here because min and max are unchanged values from
        // the same list. On a tie the lowest level is named. Levels in this summary are indices
        // from 0, unlike those given to --levels.
        int minAt = list.First(r => r.WinRate == min).Level, maxAt = list.First(r => r.WinRate == max).Level;
        var worst = list.MinBy(r => r.Clearable)!;
        var worstDealt = list.MinBy(r => r.DealtClearable)!;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"report: {list.Count} levels × {deals} deals; bot win rate {min:0.000} (level {minAt}) to {max:0.000} (level {maxAt}), mean {list.Average(r => r.WinRate):0.000}, mean distance from the target {list.Average(r => Math.Abs(r.WinRate - r.Target)):0.000}; clearable at least {worst.Clearable:0.000} (level {worst.Level}), {list.Sum(r => r.Unknown)} deals unknown; dealt clearable at least {worstDealt.DealtClearable:0.000} (level {worstDealt.Level}); {flagged.Count} levels off the curve; {seconds:0.0} s; {csv}, {md}, {png}"));
        return 0;
    }

    /// <summary>
    /// The indices of "--levels A-B" (level numbers as the player sees them, both included; A alone
    /// for one level); the whole catalogue without it.
    /// </summary>
    static (int First, int Last) LevelRange(string? text, int catalogue)
    {
        // "5-8" gives indices 4 to 7. "5" splits into one part that serves as both ends, giving 4
        // to 4. NumberStyles.None refuses signs and spaces, and the upper end is not held to the
        // catalogue because later levels are generated.
        if (text == null) return (0, catalogue - 1);
        string[] ends = text.Split('-');
        if (ends.Length > 2
            || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
            || !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int b)
            || a < 1 || b < a)
            throw new UsageException($"--levels needs A-B, level numbers from 1 with A no more than B, not '{text}'");
        return (a - 1, b - 1);
    }

    /// <summary>
    /// Seed 1 with index 4 gives 1000007. Neighbouring seeds lie 1000003 apart, so their levels do
    /// not share generators in any range shorter than that. Large seeds wrap round instead of
    /// throwing.
    /// </summary>
    static int LevelSeed(int seed, int index) => unchecked(seed * 1000003 + index);

    /// <summary>Every deal the game lays must clear: a level whose laid deals do not all clear is marked too.</summary>
    static string Flag(string offCurve, double dealtClearable)
    {
        if (dealtClearable >= 1) return offCurve;
        string dealt = string.Create(CultureInfo.InvariantCulture, $"dealt clearable {dealtClearable:0.000} below 1");
        // Joined with a semicolon because ReportCsv writes the flag unquoted, where a comma would
        // split the column.
        return offCurve.Length == 0 ? dealt : offCurve + "; " + dealt;
    }

    // ---- solve -------------------------------------------------------------------------

    static int Solve(string[] args, TextWriter output, TextWriter error)
    {
        string file = Positional(args) ?? throw new UsageException("solve needs a FILE");
        // An index from 0, unlike report's --levels. The fallback of -1 fails the range check
        // below, which waits for the catalogue so that its message can name the highest index.
        int level = IntOption(args, "--level", -1);
        int seed = IntOption(args, "--seed", 1);
        int deals = IntOption(args, "--deals", 1);
        long budget = IntOption(args, "--budget", (int)Solver.DEFAULT_BUDGET);
        if (deals < 1) throw new UsageException("--deals must be at least 1");
        if (budget < 1) throw new UsageException("--budget must be at least 1");
        var maps = ReadBuildable(file, error);
        if (maps == null) return 1;
        if (level < 0 || level >= maps.Count) throw new UsageException($"solve needs --level N, 0 to {maps.Count - 1}");
        // The seed is used as given, not mixed by LevelSeed. To start from the generator report
        // used for index 4 with seed 1, pass --level 4 --seed 1000007.
        var board = Board.FromMap(maps[level], level, new Rng(seed))!;
        var solver = new Solver(board);
        // A single deal is solved here to show its node count and taps. More deals go through
        // Trial.Run, which builds its own board from a new Rng on the same seed.
        if (deals == 1)
        {
            long start = Stopwatch.GetTimestamp();
            var verdict = solver.Solve(budget);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"solve: level {level}, seed {seed}, {solver.Pieces} pieces: {verdict.ToString().ToLowerInvariant()} ({solver.Nodes} nodes, {ms:0.00} ms)"));
            if (verdict == Verdict.Clearable)
                output.WriteLine("taps (layer, row, column): " + string.Join(" ", solver.Solution.Select(t => $"{t.Layer},{t.Row},{t.Col}")));
            // The exit code is 0 whatever the verdict; lost or unknown is a result, not a failure.
            return 0;
        }
        var outcome = Trial.Run(maps[level], level, deals, new Rng(seed), budget)!;
        var sorted = (double[])outcome.SolveMs.Clone();
        Array.Sort(sorted);
        // Lost is what remains after clearable and unknown: 10 deals with 7 clearable and 1
        // unknown leave 2.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"solve: level {level}, seed {seed}, {outcome.Pieces} pieces, {deals} deals: {outcome.Clearable} clearable, {deals - outcome.Clearable - outcome.Unknown} lost, {outcome.Unknown} unknown (budget {budget} nodes); bot wins {outcome.BotWins}"));
        // The percentile index is rounded down: with 10 deals 0.9 × 9 = 8.1 picks index 8, the
        // ninth smallest time.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"solve time per deal: median {outcome.MedianSolveMs:0.000} ms, 90th percentile {sorted[(int)(0.9 * (sorted.Length - 1))]:0.000} ms, max {sorted[^1]:0.000} ms"));
        return 0;
    }

    /// <summary>The catalogue's levels, or null (the faults on <paramref name="error"/>) when it is missing or a record cannot be built.</summary>
    static List<Map>? ReadBuildable(string file, TextWriter error)
    {
        if (!File.Exists(file))
        {
            error.WriteLine($"{file}: no such file");
            return null;
        }
        string text = File.ReadAllText(file);
        var faults = MapCheck.CatalogueFaults(text, out _);
        // Faults that do not block are passed over silently here, so report and solve can run on a
        // catalogue that validate rejects.
        if (MapCheck.Blocks(faults))
        {
            foreach (var f in faults) if (f.Blocking) error.WriteLine(f);
            error.WriteLine("the catalogue has records that cannot be built; run validate");
            return null;
        }
        return MapRoot.ReadFromJson(text).maps!;
    }

    /// <summary>
    /// The level column is the index from 0. The invariant culture matters because a decimal comma
    /// would add columns; header and row must keep the same order.
    /// </summary>
    static string ReportCsv(List<ReportRow> rows)
    {
        var sb = new StringBuilder("level,layers,pieces,types,time,target_win_rate,bot_win_rate,clearable,unknown_deals,dealt_clearable,mean_pieces_left_on_loss,median_solve_ms,off_curve\n");
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture,
                $"{r.Level},{r.Layers},{r.Pieces},{r.Types},{r.Time},{r.Target:0.00},{r.WinRate:0.0000},{r.Clearable:0.0000},{r.Unknown},{r.DealtClearable:0.0000},{r.MeanLeft:0.00},{r.MedianSolveMs:0.000},{r.Flag}\n");
        return sb.ToString();
    }

    /// <summary>The table for the level design notes; levels shown as index + 1 like the level map does.</summary>
    static string ReportTable(List<ReportRow> rows, int deals)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{deals} deals per level. Clearable: share of deals perfect play clears (undecided counts as not). Dealt clearable: the same share of the deals the game lays. Left: pieces the bot leaves on the board when it loses.\n\n");
        sb.Append("| level | index | layers | pieces | types | time s | target | bot wins | clearable | dealt clearable | left | solve ms | off curve |\n");
        sb.Append("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|\n");
        // The header, the alignment line and each row must keep the same 13 cells. Index 9 shows
        // as level 10, and the peak mark wins if a level counts as both peak and rest.
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture,
                $"| {r.Level + 1}{(LevelCurve.IsPeak(r.Level) ? " peak" : LevelCurve.IsRest(r.Level) ? " rest" : "")} | {r.Level} | {r.Layers} | {r.Pieces} | {r.Types} | {r.Time} | {r.Target:0.00} | {r.WinRate:0.00} | {r.Clearable:0.000} | {r.DealtClearable:0.000} | {r.MeanLeft:0.0} | {r.MedianSolveMs:0.00} | {r.Flag} |\n");
        return sb.ToString();
    }
}

/// <summary>
/// One level's figures, shared by the CSV, the table and the chart. Level is the index from 0,
/// rates and clearable figures are shares from 0 to 1, and an empty Flag means nothing to report.
/// </summary>
public sealed record ReportRow(int Level, int Layers, int Pieces, int Types, int Time, double Target, double WinRate, double Clearable, int Unknown,
    double DealtClearable, double MeanLeft, double MedianSolveMs, string Flag);
