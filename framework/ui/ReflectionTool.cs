using System.Reflection;

namespace Torvex;

/// <summary>
/// Finds types at run time among the application's own code modules and the engine's: by full
/// name, or every type that passes a filter. The UI manager uses it once, at start-up, to find
/// every screen class.
/// </summary>
/// <remarks>
/// A module is an assembly, named by its simple name. .NET loads an assembly only when code
/// first touches it, so a listed module that nothing has used yet is loaded here before the
/// walk (when it can be found next to the program); otherwise screens of an assembly nobody had
/// touched yet would be missed depending on what ran first.
/// </remarks>
public static class ReflectionTool
{
    /// <summary>
    /// The modules searched, in this order: the game's own code (with the framework and the side
    /// tools it ships with), then the engine, whose root, core, UI and physics modules are all our
    /// one platform assembly. Compared exactly with an assembly's simple name.
    /// </summary>
    public static readonly HashSet<string> RunTimeAssemblies;

    static ReflectionTool()
    {
        RunTimeAssemblies = new HashSet<string>(StringComparer.Ordinal)
        {
            "Boardburst.Game",
            "Boardburst.Framework",
            "Boardburst.Tools",
            "Boardburst.Platform",
        };
    }

    /// <summary>
    /// The type of full name <paramref name="typeName"/> from the first listed module that defines
    /// it, in the list's order; null (with an error line in the log) when none does.
    /// </summary>
    public static Type? GetTypeInRunTimeAssemblies(string typeName)
    {
        LoadListedModules();
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var name in RunTimeAssemblies)
        {
            foreach (var assembly in loaded)
            {
                if (assembly.GetName().Name != name) continue;
                var type = assembly.GetType(typeName, throwOnError: false, ignoreCase: false);
                if (type is not null) return type;
            }
        }
        Log.Error("获取失败，当前运行时程序集中不存在" + typeName);
        return null;
    }

    /// <summary>
    /// A new list of every type of the listed modules for which <paramref name="filter"/> is
    /// true: modules in the order they were loaded, types in the order they are defined.
    /// </summary>
    public static List<Type> GetTypesInRunTimeAssemblies(Func<Type, bool> filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        LoadListedModules();
        var result = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!RunTimeAssemblies.Contains(assembly.GetName().Name ?? "")) continue;
            foreach (var type in DefinedTypes(assembly))
                if (filter(type)) result.Add(type);
        }
        return result;
    }

    // Metadata order is the order in which the compiler met the types: files in the project's
    // order, types in each file from top to bottom.
    private static Type[] DefinedTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // A type whose dependency is missing cannot be a screen anyone can open; keep the rest,
            // and say what was left out and why.
            var missing = e.LoaderExceptions.FirstOrDefault(x => x is not null)?.Message ?? "no reason given";
            Log.Warning($"{e.Types.Count(t => t is null)} types of the module \"{assembly.GetName().Name}\" could not be loaded and are left out: {missing}");
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }

    private static void LoadListedModules()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var name in RunTimeAssemblies)
        {
            if (loaded.Any(a => a.GetName().Name == name)) continue;
            try
            {
                Assembly.Load(new AssemblyName(name));
            }
            catch (FileNotFoundException)
            {
                // Not shipped with this program (a test run, a tool): nothing of it to find.
            }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException)
            {
                // Shipped but unreadable (damaged, or built for another runtime): its screens
                // would be missing without a word, so say which module and why.
                Log.Warning($"The module \"{name}\" could not be loaded, so its screens are not found: {e.Message}");
            }
        }
    }
}
