using ScriptRuntime.Hosting;

namespace Shell;

/// <summary>
/// What the downloaded game logic may reach in the host: one list, read top to bottom. A rule
/// is "allow" or "deny" of an assembly, a namespace (with the namespaces below it), the types of
/// one namespace ("type:Ns.*"), a type (with its nested types) or a member (every overload;
/// "..ctor" for constructors; a property name covers its accessors). The most specific rule
/// wins, a deny wins a tie, and anything no rule names is denied, so every area the game logic
/// needs is listed here and everything else stays out of reach. Beyond the rules the script
/// runtime never lets script code reach private or internal host members, nor members over raw
/// pointers that no member rule names, and it checks reflection calls against this list too.
/// </summary>
public static class ScriptHostPolicy
{
    public static SandboxPolicy Create() => new SandboxPolicy()
        // The engine: scene objects, components, UI, audio, input, screen, time, maths, tweens,
        // the settings store, the log, resource bundles, opening URLs...
        .Allow("assembly:Engine")
        // ...except what reaches files outside the data folders or the network by itself: the
        // game logic gets bundles and downloads through ResManager and keeps settings in the
        // shared store (Settings), never at a path of its own.
        .Deny("type:Engine.AtomicFile")
        .Deny("type:Engine.BundleWriter")
        .Deny("member:Engine.Bundle.LoadFromFile")
        .Deny("member:Engine.Bundle.TryLoadFromFile")
        .Deny("member:Engine.SettingsStore..ctor")
        .Deny("type:Engine.WebRequest")

        // The shell's script-facing surface: the members the game logic calls, and the types
        // they hand over.
        .Allow("member:Shell.BinaryReaderUtils.ReadStringx")
        .Allow("member:Shell.CommonUtil.IsWindowsEditor")
        .Allow("member:Shell.CoroutineManager.AddCoroutine")
        .Allow("member:Shell.CoroutineManager.RemoveCoroutine")
        .Allow("member:Shell.CoroutineManager.SetTimeout")
        .Allow("member:Shell.CoroutineManager.ClearTimeout")
        .Allow("member:Shell.CoroutineManager.CallLater")
        .Allow("member:Shell.CoroutineManager.AddApplicationPauseHandler")
        .Allow("member:Shell.CoroutineManager.RemoveApplicationPauseHandler")
        .Allow("member:Shell.DeviceUtils.GetTimezoneName")
        .Allow("member:Shell.Loading.RemoveAudioListener")
        .Allow("member:Shell.Loading.ClearLoading")
        .Allow("member:Shell.Main.zone")
        .Allow("member:Shell.Main.platform")
        .Allow("member:Shell.Main.lang_country")
        .Allow("type:Shell.EnumPLATFORM")
        .Allow("member:Shell.ResAsyncResult.UpdateProgress")
        .Allow("member:Shell.ResAsyncResult.obj")
        .Allow("member:Shell.ResAsyncResult.isLoading")
        .Allow("member:Shell.ResAsyncResult.bytesLoaded")
        .Allow("member:Shell.ResAsyncResult.bytesTotal")
        .Allow("member:Shell.ResAsyncResult.progress")
        .Allow("member:Shell.ResItem.abFile")
        .Allow("member:Shell.ResItem.abUrl")
        .Allow("member:Shell.ResItem.abFileExists")
        .Allow("member:Shell.ResItem.downloadProgress")
        .Allow("member:Shell.ResItem.isDownloadError")
        .Allow("member:Shell.ResItem.assetBundle")
        .Allow("member:Shell.ResItem.size")
        .Allow("member:Shell.ResLoadedHandler..ctor")
        .Allow("member:Shell.ResLoadedHandler.Invoke")
        .Allow("member:Shell.ResManager.Load")
        .Allow("member:Shell.ResManager.LoadAsync")
        .Allow("member:Shell.ResManager.LoadScene")
        .Allow("member:Shell.ResManager.Download")
        .Allow("member:Shell.ResManager.DownloadResItem")
        .Allow("member:Shell.ResManager.GetResItem")
        .Allow("member:Shell.ResManager.GetHttpUrl")
        .Allow("member:Shell.ResManager.isAbMode")
        .Allow("member:Shell.ResManager.resDict")
        // The text asset kind that ResManager.Load hands out.
        .Allow("type:Shell.TextAsset")
        .Allow("type:Shell.ResourceAsset")
        .Allow("member:Shell.TransformUtils.FindComponent")
        .Allow("member:Shell.TransformUtils.Clone")
        .Allow("member:Shell.TransformUtils.SetActive")
        .Allow("member:Shell.TransformUtils.GetActive")
        .Allow("member:Shell.TransformUtils.SetAnchoredPosition")
        .Allow("member:Shell.TransformUtils.SetAnchoredPositionX")
        .Allow("member:Shell.TransformUtils.SetAnchoredPositionY")
        .Allow("member:Shell.TransformUtils.SetLocalScale")
        .Allow("member:Shell.TransformUtils.SetLocalScaleY")
        .Allow("member:Shell.TransformUtils.SetSizeDeltaX")
        .Allow("member:Shell.TransformUtils.SetSizeDeltaY")
        .Allow("member:Shell.TransformUtils.SetMaxSiblingIndex")
        .Allow("member:Shell.TransformUtils.ScaleTo")
        .Allow("member:Shell.TransformUtils.SetAlpha")
        .Allow("member:Shell.TransformUtils.Reactive")
        .Allow("member:Shell.UIEventListener.AddDownListener")
        .Allow("member:Shell.UIEventListener.AddUpListener")
        .Allow("member:Shell.UIEventListener.isAllowThrough")
        // The nested scroll view the game's menu is built from.
        .Allow("type:Shell.CustomScrollRect")
        // The right-to-left text component the game logic attaches to its labels.
        .Allow("type:Shell.PersianArabicFix")
        // The ads, time, vibration and review managers and their result kinds, whole: their
        // members are still being added, and this list needs no change when they land.
        .Allow("type:Shell.ADCountManager")
        .Allow("type:Shell.AppOpenAdManager")
        .Allow("type:Shell.BannerAdManager")
        .Allow("type:Shell.InterstitialAdManager")
        .Allow("type:Shell.RewardedAdManager")
        .Allow("type:Shell.MobAdsManager")
        .Allow("type:Shell.TimeManager")
        .Allow("type:Shell.VibrateManager")
        .Allow("type:Shell.GameReviewManager")
        .Allow("type:Shell.AdType")
        .Allow("type:Shell.RewardedAdResult")
        .Allow("type:Shell.InterstitialAdResult")

        // The SDKs, reached through the shell's registry (read only: the player fills it) and
        // their interfaces, and the SDK stand-ins themselves.
        .Allow("member:Shell.PlatformServices.get_Analytics")
        .Allow("member:Shell.PlatformServices.get_Attribution")
        .Allow("member:Shell.PlatformServices.get_Social")
        .Allow("member:Shell.PlatformServices.get_AppServices")
        .Allow("member:Shell.PlatformServices.get_JavaBridge")
        .Allow("member:Shell.PlatformServices.get_TextShaper")
        .Allow("type:Shell.IAnalyticsSdk")
        .Allow("type:Shell.AdAction")
        .Allow("type:Shell.IAttributionSdk")
        .Allow("type:Shell.ISocialSdk")
        .Allow("type:Shell.IAppServicesSdk")
        .Allow("type:Shell.DependencyStatus")
        .Allow("type:Shell.IJavaBridge")
        .Allow("type:Shell.IJavaObject")
        .Allow("type:Shell.JavaBridgeException")
        .Allow("type:Shell.ITextShaper")
        .Allow("namespace:Platform.Analytics")
        .Allow("namespace:Platform.Attribution")
        .Allow("namespace:Platform.Social")
        .Allow("namespace:Platform.AppServices")
        .Allow("namespace:Platform.Ads")

        // The standard library's core: primitives, strings, maths, conversions, dates and time
        // spans, arrays, exceptions, delegates, tuples, spans, GC, Type (reflection's entry)...
        .Allow("type:System.*")
        // ...but not the process's end, other application domains, or addresses of host code.
        .Deny("member:System.Environment.Exit")
        .Deny("member:System.Environment.FailFast")
        .Deny("type:System.AppDomain")
        .Deny("member:System.RuntimeMethodHandle.GetFunctionPointer")
        .Deny("member:System.Type.GetTypeFromCLSID")
        .Deny("member:System.Type.GetTypeFromProgID")
        // stackalloc into a span: the runtime checks that the pointer is the script's own block.
        .Allow("member:System.Span`1..ctor")
        .Allow("member:System.ReadOnlySpan`1..ctor")
        // Collections, LINQ over objects (expression trees would compile calls past this list),
        // text, number and date formats, maths types.
        .Allow("namespace:System.Collections")
        .Allow("namespace:System.Linq")
        .Deny("namespace:System.Linq.Expressions")
        .Allow("type:System.Text.*")
        .Allow("namespace:System.Text.RegularExpressions")
        .Allow("namespace:System.Globalization")
        .Allow("type:System.Numerics.*")
        // Tasks, cancellation, locks and the rest of threading.
        .Allow("namespace:System.Threading")
        // What C# emits: async builders, interpolation handlers, RuntimeHelpers, inline arrays,
        // rethrow after await. Not Unsafe: it reinterprets references and memory at will.
        .Allow("type:System.Runtime.CompilerServices.*")
        .Deny("type:System.Runtime.CompilerServices.Unsafe")
        .Allow("type:System.Runtime.ExceptionServices.*")
        // Reflection of types, properties, fields and methods (calls through reflection are
        // checked against this list at run time); no assembly loading, no boxed pointers.
        .Allow("type:System.Reflection.*")
        .Deny("type:System.Reflection.Assembly")
        .Deny("type:System.Reflection.Pointer")
        // Streams and binary readers over memory. No file system: the game logic reads its files
        // only through ResManager, within the data folders.
        .Deny("namespace:System.IO")
        .Allow("type:System.IO.Stream")
        .Allow("type:System.IO.MemoryStream")
        .Allow("type:System.IO.BinaryReader")
        .Allow("type:System.IO.BinaryWriter")
        .Allow("type:System.IO.TextReader")
        .Allow("type:System.IO.TextWriter")
        .Allow("type:System.IO.StringReader")
        .Allow("type:System.IO.StringWriter")
        .Allow("type:System.IO.SeekOrigin")
        .Allow("type:System.IO.IOException")
        .Allow("type:System.IO.EndOfStreamException")
        // Diagnostics: Debug only; no processes.
        .Deny("namespace:System.Diagnostics")
        .Allow("type:System.Diagnostics.Debug")
        // Native interop: none. The span and list helpers C# emits for collection expressions
        // stay within the list's own storage; MemoryMarshal does not (CreateSpan takes any
        // length), and the inline-array helpers that call it are run by the runtime itself.
        .Deny("namespace:System.Runtime.InteropServices")
        .Allow("member:System.Runtime.InteropServices.CollectionsMarshal.AsSpan")
        .Allow("member:System.Runtime.InteropServices.CollectionsMarshal.SetCount")
        // Written out although nothing above allows them: no code generation, no assembly
        // loading, no networking (the shell does it).
        .Deny("namespace:System.Reflection.Emit")
        .Deny("namespace:System.Runtime.Loader")
        .Deny("namespace:System.Net");
}
