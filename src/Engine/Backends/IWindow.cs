namespace Engine.Backends;

/// <summary>The window (or its headless stand-in): its size and the events people cause.</summary>
public interface IWindow
{
    /// <summary>Reads pending window and input events. Called once per frame, first.</summary>
    void PollEvents();

    /// <summary>True once the person has asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the app is in the background: minimised or without focus.</summary>
    bool IsInBackground { get; }

    /// <summary>Size of the drawable area in screen pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}
