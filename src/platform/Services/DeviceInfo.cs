using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Brindle.Platform;

/// <summary>What the game may know about the machine: nothing that identifies its hardware.</summary>
public sealed class DeviceInfo
{
    public const string ID_FILE_NAME = "device-id";
    private const int ID_LENGTH = 32;
    private const int MAX_FILE_BYTES = 1024;

    public DeviceInfo(string dataDirectory, Logger log)
    {
        string architecture = RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        Model = System.OperatingSystem.IsMacOS() ? $"Mac {architecture}" : $"PC {architecture}";
        OperatingSystem = RuntimeInformation.OSDescription;
        SystemLanguage = LanguageName(CultureInfo.CurrentUICulture);
        UniqueId = LoadOrCreateId(Path.Combine(dataDirectory, ID_FILE_NAME), log);
    }

    /// <summary>A plain description such as "PC x64".</summary>
    public string Model { get; }

    public string OperatingSystem { get; }

    /// <summary>English name of the UI language, e.g. "French"; "Unknown" for the invariant culture.</summary>
    public string SystemLanguage { get; }

    /// <summary>A random 32-hex-digit id made once and kept in the data directory.</summary>
    public string UniqueId { get; }

    /// <summary>Whether the network may be used; the host clears it for --offline.</summary>
    public bool NetworkReachable { get; set; } = true;

    internal static string LanguageName(CultureInfo culture)
    {
        if (culture.Name.Length == 0)
            return "Unknown";
        // "fr-CA" names its country too; its neutral parent "fr" is the language alone.
        while (!culture.IsNeutralCulture && culture.Parent.Name.Length > 0)
            culture = culture.Parent;
        return culture.EnglishName;
    }

    private static string LoadOrCreateId(string path, Logger log)
    {
        try
        {
            if (File.Exists(path))
            {
                string stored = Encoding.ASCII.GetString(DataFiles.ReadAll(path, MAX_FILE_BYTES)).Trim();
                if (IsWellFormed(stored))
                    return stored;
                log.Warning($"Device id file {path} is malformed; making a new id");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Device id file {path} cannot be read ({ex.Message}); making a new id");
        }

        string id = RandomNumberGenerator.GetHexString(ID_LENGTH, lowercase: true);
        try
        {
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot save the device id to {path} ({ex.Message}); it lasts for this run only");
        }
        return id;
    }

    private static bool IsWellFormed(string id)
    {
        if (id.Length != ID_LENGTH)
            return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        }
        return true;
    }
}
