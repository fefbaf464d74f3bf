using System.Reflection;

namespace Lantern.Engine;

/// <summary>Component types by name for layouts: the engine's own, plus those of the assemblies registered by the host.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Registered = new();

    static ComponentTypes() => Register(typeof(ComponentTypes).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (ByName)
        {
            if (!Registered.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                ByName[t.FullName!] = t;
                // The short name is kept by the first type that claims it; others need their full name.
                ByName.TryAdd(t.Name, t);
            }
        }
    }

    public static Type? Resolve(string name)
    {
        lock (ByName) return ByName.TryGetValue(name, out var t) ? t : null;
    }
}
