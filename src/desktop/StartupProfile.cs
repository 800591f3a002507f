using System.Runtime;

namespace Brindle.Desktop;

/// <summary>
/// The runtime's record of the methods compiled while the game ran, kept in the data folder: on
/// the next start a spare core compiles them ahead of their first call, so the first frame waits
/// less for the JIT. The runtime checks the file and starts without it when it is missing, from
/// another build or damaged, and writes it anew when the game closes.
/// </summary>
public static class StartupProfile
{
    public const string FILE_NAME = "startup.jitprofile";

    /// <summary>Plays the record of the last run and records this one; call once the data folder is this copy's.</summary>
    public static void Start(string dataDirectory)
    {
        // The runtime writes its record in place: made here first, the file is the player's alone
        // like every other of the folder. An empty one is a record it starts without.
        string path = Path.Combine(dataDirectory, FILE_NAME);
        if (!File.Exists(path))
        {
            try
            {
                Brindle.Platform.DataFiles.Open(path, FileMode.CreateNew).Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The runtime makes it then, or does without.
            }
        }
        ProfileOptimization.SetProfileRoot(dataDirectory);
        ProfileOptimization.StartProfile(FILE_NAME);
    }
}
