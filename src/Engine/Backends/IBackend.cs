namespace Engine.Backends;

/// <summary>
/// The one seam between the engine and the machine it runs on. The engine core asks the backend
/// for its clock, its window events, its input, its renderer and its audio device, and knows
/// nothing else about it. Two implementations exist: the window (Raylib) and headless.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Short name for logs: "window" or "headless".</summary>
    string Name { get; }

    /// <summary>The clock that the frame loop reads once per frame.</summary>
    IClock Clock { get; }

    IWindow Window { get; }
    IRenderer Renderer { get; }
    IInputDevice Input { get; }
    IAudioDevice Audio { get; }
}
