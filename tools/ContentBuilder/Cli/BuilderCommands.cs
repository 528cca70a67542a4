/*
 * Turns a command line into one request object and hands it to `ContentBuild`, `PackageBuild` or
 * `BindingsBuild`. `Run` builds the command tree, parses the arguments and stops on parse errors;
 * otherwise it invokes the chosen command, whose action calls its `Run...` method inside
 * `Guarded`. Those methods read the parsed values, check them, make paths absolute and only then
 * start the work. They return nothing and report failure by throwing, which `Guarded` turns into a
 * message and an exit code. The static option objects are shared state: they define the syntax and
 * are also the keys by which values are read back.
 */
using System.CommandLine;

namespace ContentBuilder;

/// <summary>
/// The builder's command line: "build" adds a content version to a content root, "package" makes a
/// player's package data folder from one version, "bindings" writes the binding registry of a
/// game-logic assembly. <see cref="Run"/> is what the executable runs and
/// what tests call in-process. Exit codes: <see cref="ExitCode"/>.
/// </summary>
public static class BuilderCommands
{
    /// <summary>The app version that version replies are written for when none is given (the player's).</summary>
    public const string DefaultAppVersion = "1.0.0";

    /// <summary>Line 2 of a version reply when no server name is given.</summary>
    public const string DefaultServerName = "cs";

    /// <summary>
    /// Both "build" and "package" add this same object and `servers`, so a change to either option
    /// changes both commands.
    /// </summary>
    static readonly Option<string> version = new("--version") { Description = "The content version (a plain name such as 1.0.3).", Required = true };
    static readonly Option<string> servers = new("--servers") { Description = "Content server base URLs, separated by \",\" (default: none)." };

    /// <summary>
    /// Three commands have an "--out", each with its own object. Values are looked up by object and
    /// not by name, so each `Run...` method must read the one its command added.
    /// </summary>
    static readonly Option<string> buildOut = new("--out") { Description = "The content root to add the version to (created if missing).", Required = true };
    static readonly Option<string> appVersions = new("--app-version") { Description = $"App versions whose version reply names this version, separated by \",\" (default: {DefaultAppVersion})." };
    static readonly Option<string> gameLogic = new("--game-logic") { Description = "A built GameLogic.dll (default: compile content/GameLogic with dotnet build -c Release)." };
    static readonly Option<string> gameLogicProject = new("--game-logic-project") { Description = "The game-logic project to compile (default: content/GameLogic/GameLogic.csproj)." };
    /// <summary>
    /// With one argument per token, several folders need the option repeated: "--assets a --assets
    /// b" gives a then b, while in "--assets a b" the b is not taken as a folder. The order given
    /// is kept, since it decides which folder lies over which.
    /// </summary>
    static readonly Option<string[]> assets = new("--assets")
    {
        Description = "A content sources folder (default: content/Assets); repeatable: each later folder is laid over the ones before (an update's sources over the base).",
        AllowMultipleArgumentsPerToken = false,
    };
    static readonly Option<string> key = new("--key") { Description = $"The private signing key, PKCS#8 PEM, made if missing (default: keys/{SigningKey.DevelopmentKeyFile} at the repository root)." };
    static readonly Option<bool> replace = new("--replace") { Description = "Allow rebuilding a version that already exists with other content (players that already fetched it keep their copy)." };
    static readonly Option<string> serverName = new("--server-name") { Description = $"Line 2 of the version replies (default: {DefaultServerName})." };

    static readonly Option<string> packageFrom = new("--from") { Description = "The content root that holds the version.", Required = true };
    static readonly Option<string> packageOut = new("--out") { Description = "The package data folder to fill (created if missing).", Required = true };
    static readonly Option<string> packageResources = new("--resources") { Description = "Also unpack the version's assets into this folder as the player's built-in resources (what the built-in game logic loads)." };

    /// <summary>
    /// Required here, unlike the option of the same name in "build", because this command has no
    /// project to compile instead.
    /// </summary>
    static readonly Option<string> bindingsGameLogic = new("--game-logic") { Description = "The built GameLogic.dll whose host references are bound.", Required = true };
    static readonly Option<string> bindingsOut = new("--out") { Description = "The C# file to write (CLRBindings.g.cs).", Required = true };
    static readonly Option<string[]> bindingsReferences = new("--reference")
    {
        Description = "A host assembly, or a folder of them, that the game logic references and the builder does not have (repeatable; the game logic's folder is searched too).",
        AllowMultipleArgumentsPerToken = false,
    };

    /// <summary>The command tree, for parsing and help.</summary>
    public static RootCommand CreateCommand(BuilderConsole console)
    {
        var build = new Command("build", "Add a content version to a content root: compile and sign the game logic, make the bundles, write the manifest, the version replies and the server list.");
        // An option is recognised by a command only when it is in this array, so a new option
        // needs an entry here as well as a read in `RunBuild`.
        foreach (var o in new Option[] { version, buildOut, servers, appVersions, gameLogic, gameLogicProject, assets, key, serverName, replace }) build.Options.Add(o);
        // The number `Guarded` returns becomes the result of `Invoke`, and so the exit code of
        // `Run`.
        build.SetAction(result => Guarded(console, () => RunBuild(result, console)));

        var package = new Command("package", "Make a player's package data folder holding one complete content version.");
        foreach (var o in new Option[] { version, packageFrom, packageOut, servers, packageResources }) package.Options.Add(o);
        package.SetAction(result => Guarded(console, () => RunPackage(result, console)));

        var bindings = new Command("bindings", "Write the binding registry of a game-logic assembly: C# source of the class CLRBindings with a direct call path for each host member it references.");
        foreach (var o in new Option[] { bindingsGameLogic, bindingsOut, bindingsReferences }) bindings.Options.Add(o);
        bindings.SetAction(result => Guarded(console, () => RunBindings(result, console)));

        var root = new RootCommand("Content builder: builds content versions of the rhythm game and the package data of the player.");
        root.Subcommands.Add(build);
        root.Subcommands.Add(package);
        root.Subcommands.Add(bindings);
        return root;
    }

    /// <summary>Runs the command line <paramref name="args"/>; returns the exit code.</summary>
    public static int Run(string[] args, BuilderConsole? console = null)
    {
        console ??= BuilderConsole.ForProcess();
        var root = CreateCommand(console);
        var result = root.Parse(args);
        // The library's own exception handler is off, so that it does not swallow exceptions and
        // choose an exit code itself. Its output, such as help text, goes to the console's
        // writers, where an in-process caller can read it.
        var invocation = new InvocationConfiguration { Output = console.Output, Error = console.Error, EnableDefaultExceptionHandler = false };
        // Parse errors are dealt with before `Invoke`, so they are printed in the builder's own
        // form, end in `ExitCode.Usage`, and no command starts.
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) console.WriteError(error.Message, null);
            // The hint names the command that was reached: an error within "build" suggests
            // "ContentBuilder build --help", one at the root "ContentBuilder --help".
            string command = result.CommandResult.Command == root ? "" : " " + result.CommandResult.Command.Name;
            console.Error.WriteLine($"run \"ContentBuilder{command} --help\" for the options");
            return ExitCode.Usage;
        }
        if (result.Action == null) return ExitCode.Usage;
        return result.Invoke(invocation);
    }

    /// <summary>Turns the builder's failures into messages and exit codes.</summary>
    static int Guarded(BuilderConsole console, Action work)
    {
        // Clauses are tried from top to bottom, so the general one has to stay last or it would
        // take the failures that have their own message and code.
        try
        {
            work();
            return ExitCode.Ok;
        }
        catch (UsageError e)
        {
            console.WriteError(e.Message, e.Hint);
            return ExitCode.Usage;
        }
        catch (BuildFailure e)
        {
            console.WriteError(e.Message, e.Hint);
            return ExitCode.BuildFailed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteError(e.Message, "check that the folders exist and can be written, and that no other program holds the files");
            return ExitCode.BuildFailed;
        }
        catch (Exception e)
        {
            // A fault of the builder itself: still a failed build, never a crash that a script could miss.
            console.WriteError($"unexpected {e.GetType().Name}: {e.Message}", "this is a fault of the builder; please report it with the details below");
            // The trace goes to the plain error writer even on a terminal, so its brackets are not
            // read as markup.
            console.Error.WriteLine(e.StackTrace);
            return ExitCode.BuildFailed;
        }
    }

    /// <summary>
    /// Checks everything typed before building the request, so a `UsageError` from here leaves the
    /// content root untouched.
    /// </summary>
    static void RunBuild(ParseResult result, BuilderConsole console)
    {
        string v = InputChecks.VersionName("--version", result.GetValue(version));
        // "1.0.0, 1.0.1" gives two names, since items are trimmed. A value of only "," leaves no
        // names and is refused, as is a repeated name.
        var apps = InputChecks.VersionList("--app-version", result.GetValue(appVersions) ?? DefaultAppVersion);
        var urls = InputChecks.ServerUrls("--servers", result.GetValue(servers));
        string name = result.GetValue(serverName) ?? DefaultServerName;
        // The name is one line of the version reply, so a line break in it would shift the lines
        // after it. Other control characters, such as a tab, are refused too.
        if (name.Any(char.IsControl)) throw new UsageError("--server-name must be one line of text");

        string? dll = result.GetValue(gameLogic);
        string? project = result.GetValue(gameLogicProject);
        string[] assetsFolders = result.GetValue(assets) ?? [];
        string? keyPath = result.GetValue(key);
        // The repository is searched for unless the assembly, the assets and the key are all
        // given. Finding none is not yet an error: `Default` throws only when a value has to come
        // from it.
        string? repo = dll != null && assetsFolders.Length > 0 && keyPath != null ? null : RepositoryPaths.FindRoot();
        // A given value wins and is resolved against the current directory; the throw is reached
        // only when both it and the repository are missing.
        string Default(string? given, Func<string, string> fromRepo, string option) =>
            Path.GetFullPath(given ?? (repo != null ? fromRepo(repo)
                : throw new UsageError($"no repository found above {Directory.GetCurrentDirectory()} (no {RepositoryPaths.SolutionFile}) to take the default of {option} from",
                    $"run the builder inside the repository, or give {option}")));

        // A null `GameLogicAssembly` goes with a resolved project path. When an assembly is given,
        // the project needs no default and is passed on as typed, or as an empty string.
        var request = new BuildRequest
        {
            Version = v,
            ContentRoot = Path.GetFullPath(result.GetValue(buildOut)!),
            Servers = urls,
            AppVersions = apps,
            ServerName = name,
            GameLogicAssembly = dll == null ? null : Path.GetFullPath(dll),
            GameLogicProject = dll == null ? Default(project, RepositoryPaths.GameLogicProject, "--game-logic") : project ?? "",
            AssetsFolders = assetsFolders.Length > 0 ? assetsFolders.Select(Path.GetFullPath).ToList() : [Default(null, RepositoryPaths.AssetsFolder, "--assets")],
            KeyPath = Default(keyPath, RepositoryPaths.DevelopmentKey, "--key"),
            ReplaceExisting = result.GetValue(replace),
        };
        ContentBuild.Run(request, new Reporter(console));
    }

    static void RunPackage(ParseResult result, BuilderConsole console)
    {
        // The checks run while the request is being filled, so a bad version or URL throws before
        // `PackageBuild.Run` is called. Without "--resources" the folder stays null.
        var request = new PackageRequest
        {
            Version = InputChecks.VersionName("--version", result.GetValue(version)),
            ContentRoot = Path.GetFullPath(result.GetValue(packageFrom)!),
            PackageFolder = Path.GetFullPath(result.GetValue(packageOut)!),
            Servers = InputChecks.ServerUrls("--servers", result.GetValue(servers)),
            ResourcesFolder = result.GetValue(packageResources) is { } folder ? Path.GetFullPath(folder) : null,
        };
        PackageBuild.Run(request, new Reporter(console));
    }

    static void RunBindings(ParseResult result, BuilderConsole console)
    {
        // Nothing here falls back to the repository, so this command also runs outside one.
        // Without "--reference" the list is empty rather than null.
        var request = new BindingsRequest
        {
            GameLogicAssembly = Path.GetFullPath(result.GetValue(bindingsGameLogic)!),
            OutputFile = Path.GetFullPath(result.GetValue(bindingsOut)!),
            References = (result.GetValue(bindingsReferences) ?? []).Select(Path.GetFullPath).ToList(),
        };
        BindingsBuild.Run(request, new Reporter(console));
    }
}
