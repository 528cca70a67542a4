namespace Engine.Backends.Headless;

/// <summary>
/// The backend without a window: an exact clock that advances a fixed step per frame, injected
/// input, silent audio (or the device a test gives), and a renderer that draws into memory (or nowhere).
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(double frameStep = 1.0 / 60.0, int logicalWidth = 720, int logicalHeight = 1280, IRenderer? renderer = null, IAudioDevice? audio = null)
    {
        Audio = audio ?? new SilentAudio();
        Clock = new HeadlessClock(frameStep);
        HeadlessWindow = new HeadlessWindow(logicalWidth, logicalHeight);
        HeadlessInput = new HeadlessInput();
        Renderer = renderer ?? new NullRenderer(logicalWidth, logicalHeight);
    }

    public string Name => "headless";

    public HeadlessClock Clock { get; }
    IClock IBackend.Clock => Clock;

    public HeadlessWindow HeadlessWindow { get; }
    public IWindow Window => HeadlessWindow;

    public IRenderer Renderer { get; }

    public HeadlessInput HeadlessInput { get; }
    public IInputDevice Input => HeadlessInput;

    public IAudioDevice Audio { get; }

    public void Dispose() { }

    sealed class SilentAudio : IAudioDevice
    {
        public bool IsReady => false;
        public IAudioVoice? CreateVoice(string name, AudioClipData clip) => null;
    }
}
