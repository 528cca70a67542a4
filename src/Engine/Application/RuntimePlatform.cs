namespace Engine;

/// <summary>The platform the app reports that it runs on. The desktop player runs as the emulated
/// phone platform by default, or as an editor platform for development runs.</summary>
public enum RuntimePlatform
{
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
    Android,
    IPhonePlayer,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
}
