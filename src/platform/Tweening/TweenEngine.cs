namespace Brindle.Platform;

/// <summary>Runs every tween once per frame, after the routines.</summary>
public sealed class TweenEngine
{
    readonly Engine engine;

    internal TweenEngine(Engine engine) => this.engine = engine;

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
    }
}
