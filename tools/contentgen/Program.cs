using System.Diagnostics;
using Brindle.ContentGen;

// Usage: Brindle.ContentGen [--out DIR]; without --out, the content/ folder beside Brindle.sln above the current directory.
// The typefaces are always read from that folder's fonts/.
string? outDir = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length)
    {
        outDir = args[++i];
    }
    else
    {
        Console.Error.WriteLine($"unknown argument: {args[i]}\nusage: Brindle.ContentGen [--out DIR]");
        return 2;
    }
}

var repoContent = FindRepoContent();
if (repoContent is null)
{
    Console.Error.WriteLine("no Brindle.sln above the current directory: run from the repository");
    return 2;
}
outDir ??= repoContent;

var clock = Stopwatch.StartNew();
IReadOnlyList<string> written;
try
{
    written = Generator.Run(outDir, Path.Combine(repoContent, "fonts"));
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine($"cannot bake the content: {e.Message}");
    return 1;
}
Console.WriteLine($"wrote {written.Count} files to {Path.GetFullPath(outDir)} in {clock.Elapsed.TotalSeconds:0.00} s");

// Files this run did not write are left alone (the folder may be shared), but named: a renamed sprite leaves its old file.
var ours = new HashSet<string>(written);
var leftovers = new[] { "sprites", "sounds" }
    .Select(sub => Path.Combine(outDir, sub))
    .Where(Directory.Exists)
    .SelectMany(dir => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
    .Select(f => Path.GetRelativePath(outDir, f).Replace('\\', '/'))
    .Where(f => !ours.Contains(f))
    .Order(StringComparer.Ordinal)
    .ToList();
foreach (var f in leftovers)
{
    Console.Error.WriteLine($"not written by this run (delete it if obsolete): {f}");
}
return 0;

static string? FindRepoContent()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Brindle.sln")))
        {
            return Path.Combine(dir.FullName, "content");
        }
    }
    return null;
}
