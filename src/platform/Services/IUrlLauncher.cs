namespace Brindle.Platform;

/// <summary>Hands an already checked URL to whatever opens it. May throw when the opener is missing.</summary>
public interface IUrlLauncher
{
    void Launch(string url);
}
