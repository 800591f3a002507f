/*
 * Checks the device id, language name and model text that DeviceInfo gives out. The id is kept in
 * a file named device-id in the data directory, so the tests build new instances on the same
 * directory to show that the value comes from the file and not from memory. An unusable file must
 * still give a well-formed id, with one warning logged.
 */
using System.Globalization;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so directory and log start
    /// empty every time.
    /// </summary>
    private readonly TempDirectory temp = new();
    private readonly LogCapture log = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_id_is_random_hex_kept_in_the_data_directory_across_instances()
    {
        string dataDirectory = temp.File("data");
        string first = new DeviceInfo(dataDirectory, log.Logger).UniqueId;
        string second = new DeviceInfo(dataDirectory, log.Logger).UniqueId;
        string elsewhere = new DeviceInfo(temp.File("other"), log.Logger).UniqueId;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.NotEqual(first, elsewhere);
        Assert.Equal(first, File.ReadAllText(Path.Combine(dataDirectory, "device-id")).Trim());
        Assert.Empty(log.At(LogLevel.Warning));
    }

    /// <summary>
    /// Besides empty and plainly wrong text, the cases are 31 digits, 33 digits, and 32 characters
    /// with a "g" or a space among them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdefg123456789abcdef")]
    [InlineData("0123456789abcdef 123456789abcdef")]
    public void A_malformed_id_file_gets_a_new_id_with_a_warning(string stored)
    {
        string path = temp.File("device-id");
        File.WriteAllText(path, stored);

        string id = new DeviceInfo(temp.Path, log.Logger).UniqueId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains(path, Assert.Single(log.At(LogLevel.Warning)));
        // Reading the same id back shows that the new one replaced the malformed text on disk.
        Assert.Equal(id, new DeviceInfo(temp.Path, log.Logger).UniqueId);
    }

    [Fact]
    public void An_id_file_that_cannot_be_replaced_gives_an_id_for_this_run_with_a_warning()
    {
        // A directory in the id file's place can be neither read nor replaced.
        Directory.CreateDirectory(temp.File("device-id"));

        string id = new DeviceInfo(temp.Path, log.Logger).UniqueId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains("Cannot save the device id", Assert.Single(log.At(LogLevel.Warning)));
    }

    /// <summary>
    /// The region is dropped, so fr-FR and fr-CA agree. The empty name is the invariant culture,
    /// which has no language and gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en", "English")]
    [InlineData("fr-FR", "French")]
    [InlineData("fr-CA", "French")]
    [InlineData("de-CH", "German")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("", "Unknown")]
    public void The_language_is_the_English_name_of_the_language_alone(string culture, string expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_model_names_the_kind_of_machine_and_its_architecture_only()
    {
        // The anchored pattern leaves room for the kind and one lower-case word, so a host or user
        // name added to the text would fail.
        Assert.Matches("^(PC|Mac) [a-z0-9]+$", new DeviceInfo(temp.Path, log.Logger).Model);
    }
}
