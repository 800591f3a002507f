namespace Corvane.Analytics;

/// <summary>An analytics backend that <see cref="TrackingManager"/> forwards events to.</summary>
public interface IAnalytic
{
    bool InitSuccess { get; set; }
    void Init(List<string> args);
    void TrackEvent(string eventName);
    void TrackEvent(string eventName, Dictionary<string, object> parameters);
    void ApplicationOnPause(bool Paused);
}
