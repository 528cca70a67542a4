using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using TestSupport;

namespace Shell.Tests.UiHelpers;

/// <summary>The shared UI test scene (tests/Shared/UiTestScene.cs), with its first frame run.</summary>
internal sealed class UiRig() : UiTestScene(stepFirstFrame: true);
