namespace Shell;

/// <summary>The attribution SDK: named events.</summary>
public interface IAttributionSdk
{
    void Initialize();

    void TrackEvent(string eventName);
}
