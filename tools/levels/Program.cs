using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brindle;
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
          report FILE --deals N [--out DIR] [--seed N] play every level N times with the bot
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
            return args[0] switch
            {
                "generate" => Generate(args[1..], output, error),
                "validate" => Validate(args[1..], output, error),
                "report" => Report(args[1..], output, error),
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

    sealed class UsageException(string message) : Exception(message);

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
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw new UsageException($"{name} needs a whole number, not '{text}'");
    }

    /// <summary>The first argument that is not an option or an option's value.</summary>
    static string? Positional(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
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
        var faults = MapCheck.CatalogueFaults(text, out _);
        if (faults.Count > 0)
        {
            foreach (var f in faults) error.WriteLine(f);
            error.WriteLine("generate: the catalogue does not validate; nothing written");
            return 1;
        }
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
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{\"lvl\": {m.lvl}, \"layer\": {m.layer}, \"type\": {m.type}, \"row\": {m.row}, \"col\": {m.col}, \"time\": {m.time}, \"map\": [");
            sb.AppendJoin(", ", m.map ?? []);
            sb.Append("]}");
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
        int deals = IntOption(args, "--deals", 0);
        if (deals < 1) throw new UsageException("report needs --deals N (at least 1)");
        string dir = Option(args, "--out") ?? "level-report";
        int seed = IntOption(args, "--seed", 1);
        if (!File.Exists(file))
        {
            error.WriteLine($"{file}: no such file");
            return 1;
        }
        string text = File.ReadAllText(file);
        var faults = MapCheck.CatalogueFaults(text, out _);
        if (MapCheck.Blocks(faults))
        {
            foreach (var f in faults) if (f.Blocking) error.WriteLine(f);
            error.WriteLine("report: the catalogue has records that cannot be built; run validate");
            return 1;
        }
        var maps = MapRoot.ReadFromJson(text).maps!;
        var rows = new List<ReportRow>();
        var watch = Stopwatch.StartNew();
        long played = 0;
        for (int i = 0; i < maps.Count; i++)
        {
            var map = maps[i];
            var bot = Bot.For(map, i, new Rng(unchecked(seed * 1000003 + i)))!;
            var stats = bot.Play(deals);
            played += deals;
            rows.Add(new ReportRow(i, map.layer, bot.Pieces, map.type, map.time, stats.WinRate, stats.MeanLeftOnLoss));
        }
        double seconds = watch.Elapsed.TotalSeconds;
        Directory.CreateDirectory(dir);
        string csv = Path.Combine(dir, "level-report.csv");
        string png = Path.Combine(dir, "win-rate.png");
        File.WriteAllText(csv, ReportCsv(rows));
        Chart.Draw(rows, png, deals);
        double min = rows.Min(r => r.WinRate), max = rows.Max(r => r.WinRate);
        int minAt = rows.First(r => r.WinRate == min).Level, maxAt = rows.First(r => r.WinRate == max).Level;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"report: {rows.Count} levels × {deals} deals; win rate {min:0.000} (level {minAt}) to {max:0.000} (level {maxAt}), mean {rows.Average(r => r.WinRate):0.000}; {played / Math.Max(seconds, 1e-9):0} deals/s; {csv}, {png}"));
        return 0;
    }

    static string ReportCsv(List<ReportRow> rows)
    {
        var sb = new StringBuilder("level,layers,pieces,types,time,win_rate,mean_pieces_left_on_loss\n");
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture, $"{r.Level},{r.Layers},{r.Pieces},{r.Types},{r.Time},{r.WinRate:0.0000},{r.MeanLeft:0.00}\n");
        return sb.ToString();
    }
}

public sealed record ReportRow(int Level, int Layers, int Pieces, int Types, int Time, double WinRate, double MeanLeft);
