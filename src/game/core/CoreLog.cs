using Brindle.Platform;

namespace Brindle.Core;

/// <summary>
/// Error lines from the puzzle core. The level tool and its bot run the same code without an
/// engine; their lines then go to the console.
/// </summary>
internal static class CoreLog
{
    public static void Error(string message)
    {
        if (Engine.HasCurrent) Log.Error(message);
        else Console.Error.WriteLine(message);
    }
}
