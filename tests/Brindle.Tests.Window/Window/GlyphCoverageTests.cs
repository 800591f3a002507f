/*
 * Gathers the texts the game can show and looks up each character in the set of codepoints the
 * window's font loads. The texts come from two places: the literals in the game's own C# sources,
 * cut out by the small scanner Literals, and the language names and dates made at run time.
 * Missing does the lookup for both and answers the offenders with where they came from, so a
 * failure says which file to look in. The scanner has a test of its own, since a literal it
 * overlooked would go unchecked.
 */
using System.Globalization;
using System.Text;
using Brindle.Desktop;
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>Every character the game can put on screen has a glyph in the window's font.</summary>
public class GlyphCoverageTests
{
    /// <summary>
    /// Holds codepoints as ints; a char widens to int for the lookup in Missing.
    /// </summary>
    static readonly HashSet<int> loaded = [.. GlyphMetrics.Codepoints];

    /// <summary>The characters of the string and character literals of a C# source (comments skipped).</summary>
    static string Literals(string source)
    {
        var text = new StringBuilder();
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '/') { while (i < source.Length && source[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '*') { i = source.IndexOf("*/", i + 2, StringComparison.Ordinal) + 2; continue; }
            // Has to come before the single-quote case, which would take the first two quotes for
            // an empty string. The text between the triple quotes is copied as it stands, without
            // escapes.
            if (source.AsSpan(i).StartsWith("\"\"\""))
            {
                int end = source.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
                text.Append(source, i + 3, end - i - 3);
                i = end + 3;
                continue;
            }
            if (c == '"' || c == '\'')
            {
                // Both prefix orders count: in $@ the character before the quote is @, in @$ it is
                // $ with @ before that.
                bool verbatim = i > 0 && (source[i - 1] == '@' || (source[i - 1] == '$' && i > 1 && source[i - 2] == '@'));
                i++;
                while (i < source.Length)
                {
                    if (source[i] == c)
                    {
                        // In a verbatim text a doubled quote is one quote.
                        if (!verbatim || i + 1 >= source.Length || source[i + 1] != '"') break;
                        i++;
                    }
                    else if (source[i] == '\\' && !verbatim)
                    {
                        i++;
                        // Here i stands on the u: the four hex digits after it become one
                        // character and i moves on by 5, past them. Any other escape just adds the
                        // character after the backslash, so \n adds an n.
                        if (source[i] == 'u') { text.Append((char)int.Parse(source.AsSpan(i + 1, 4), NumberStyles.HexNumber)); i += 5; continue; }
                    }
                    text.Append(source[i]);
                    i++;
                }
                i++;
                continue;
            }
            i++;
        }
        return text.ToString();
    }

    /// <summary>
    /// Goes through UTF-16 units, so a character beyond U+FFFF is looked up as its two surrogate
    /// halves. It runs lazily, when the assertion enumerates it.
    /// </summary>
    static IEnumerable<(string Where, char Char)> Missing(IEnumerable<(string Where, string Text)> texts)
    {
        foreach (var (where, text) in texts)
            foreach (char c in text)
                if (Drawn(c) && !loaded.Contains(c)) yield return (where, c);
    }

    // Control, format and separator characters take no glyph: the sources only name them to keep them out.
    static bool Drawn(char c) => CharUnicodeInfo.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };

    [Fact]
    public void The_literal_reader_finds_what_the_sources_write_and_skips_comments()
    {
        string source = "// “not this”\nvar a = \"Loading…\"; /* ‘nor this’ */ char b = '≥'; var c = @\"say \"\"hi\"\"\"; var d = \"\\u2026\";";
        Assert.Equal("Loading…≥say \"hi\"…", Literals(source));
    }

    [Fact]
    public void Every_character_of_the_games_own_texts_is_loaded()
    {
        var sources = new[] { "src/game", "src/platform", "src/desktop" }
            .SelectMany(dir => Directory.EnumerateFiles(Path.Combine(Repository.Root, dir), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToList();
        // With a wrong folder there would be nothing to check and the test would pass, so a fair
        // number of sources is demanded first.
        Assert.True(sources.Count > 50, $"only {sources.Count} sources found");
        var texts = sources.Select(f => (Path.GetFileName(f), Literals(File.ReadAllText(f)))).ToList();
        // The texts that put a character beyond Latin-1 on screen are among them.
        Assert.Contains(texts, t => t.Item2.Contains("Loading ads…"));
        Assert.Contains(texts, t => t.Item2.Contains(LeaderboardOverlay.SIGNING_IN));
        Assert.Empty(Missing(texts));
    }

    [Fact]
    public void Every_language_name_and_every_date_the_game_shows_is_loaded()
    {
        var names = CultureInfo.GetCultures(CultureTypes.AllCultures).Select(c => ("language " + c.Name, DeviceInfo.LanguageName(c)));
        var year = new DateTime(2025, 1, 1);
        // Adding 27 days to the first gives the 28th, a day every month has, so the twelve dates
        // fall in twelve different months.
        var dates = Enumerable.Range(0, 12).Select(m => ("date", year.AddMonths(m).AddDays(27).ToString(LeaderboardOverlay.DATE_FORMAT, CultureInfo.InvariantCulture)));
        // Shows that the machine's culture data holds real names, letters beyond ASCII included,
        // so the check below has something to look at.
        Assert.Contains(names, n => n.Item2 == "Norwegian Bokmål");
        Assert.Empty(Missing(names.Concat(dates)));
    }
}
