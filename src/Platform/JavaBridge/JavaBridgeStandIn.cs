using Platform.Journal;
using Shell;

namespace Platform.JavaBridge;

/// <summary>
/// Desktop stand-in for the bridge to Android Java objects: a registry of emulated classes by
/// name. It starts with the Android classes the shell uses (see <see cref="AndroidClasses"/>);
/// tests register further fake classes, or replace or remove emulated ones. Unknown classes and
/// members raise <see cref="JavaBridgeException"/> naming the class and member.
///
/// Main thread only, like the bridge on the phone.
/// </summary>
public sealed class JavaBridgeStandIn : IJavaBridge
{
    /// <summary>The player activity class name of our build.</summary>
    public const string DefaultActivityClassName = "com.rhythm.shell.PlayerActivity";

    readonly Dictionary<string, FakeJavaClass> classes = new(StringComparer.Ordinal);

    /// <param name="options">The emulated device; null means the defaults (desktop culture and time zone).</param>
    /// <param name="journal">Where vibrate calls go; null means <see cref="EventJournal.Default"/> at the time of each call.</param>
    public JavaBridgeStandIn(JavaBridgeOptions? options = null, EventJournal? journal = null)
    {
        Options = options ?? new JavaBridgeOptions();
        foreach (var javaClass in AndroidClasses.Create(Options, journal)) RegisterClass(javaClass);
    }

    public JavaBridgeOptions Options { get; }

    /// <summary>Adds <paramref name="javaClass"/> under its class name, replacing a class of that name.</summary>
    public void RegisterClass(FakeJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        classes[javaClass.ClassName] = javaClass;
    }

    /// <summary>Removes a class, so that reaching it fails as a missing class does; true if it was there.</summary>
    public bool RemoveClass(string className) => classes.Remove(className);

    public IJavaObject GetClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return classes.TryGetValue(className, out var javaClass)
            ? javaClass
            : throw new JavaBridgeException($"{className}: class not found (java.lang.ClassNotFoundException); the desktop bridge emulates only {string.Join(", ", classes.Keys.Order(StringComparer.Ordinal))}");
    }
}
