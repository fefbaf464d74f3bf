using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>Which callbacks a script type overrides, found once per type so idle callbacks cost nothing.</summary>
internal sealed class ScriptInfo
{
    private static readonly ConcurrentDictionary<Type, ScriptInfo> Cache = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasMouse, HasTrigger, HasQuit;
    public int ExecutionOrder;

    public static ScriptInfo For(Type t) => Cache.GetOrAdd(t, static t => new ScriptInfo(t));

    private ScriptInfo(Type t)
    {
        HasUpdate = Overrides(t, "Update");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasMouse = Overrides(t, "OnMouseDown") || Overrides(t, "OnMouseUp") || Overrides(t, "OnMouseOver")
                   || Overrides(t, "OnMouseUpAsButton") || Overrides(t, "OnMouseDrag");
        HasTrigger = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit");
        HasQuit = Overrides(t, "OnApplicationQuit");
        ExecutionOrder = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
            name.StartsWith("OnTrigger", StringComparison.Ordinal) ? [typeof(Collider)] : Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Script) && m.DeclaringType != typeof(Script);
    }
}

/// <summary>
/// Places a script type earlier (negative) or later (positive) than others in every per-frame phase;
/// scripts of equal order run in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Calls methods by name (timers, host callbacks, animation events), with the lookups cached per type.</summary>
internal static class MethodCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    private static MethodInfo[] Find(Type t, string name) => Cache.GetOrAdd((t, name), static key =>
    {
        var list = new List<MethodInfo>();
        for (var type = key.Item1; type != null && type != typeof(object); type = type.BaseType)
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
        return list.ToArray();
    });

    /// <summary>The parameterless method of that name, bound to the target, or null.</summary>
    public static Action? Bind(Script target, string name)
    {
        foreach (var m in Find(target.GetType(), name))
            if (m.GetParameters().Length == 0) return (Action)m.CreateDelegate(typeof(Action), target);
        return null;
    }

    /// <summary>Calls the method with the value (or with none); true when a method was found. Exceptions are logged.</summary>
    public static bool Call(Script target, string name, object? value)
    {
        MethodInfo? pick = null;
        foreach (var m in Find(target.GetType(), name))
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && (value == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))) { pick = m; break; }
            if (ps.Length == 0 && pick == null) pick = m;
        }
        if (pick == null) return false;
        try
        {
            pick.Invoke(target, pick.GetParameters().Length == 0 ? null : [value]);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            Lifecycle.LogException(ex.InnerException, target, name);
        }
        return true;
    }

    public static T? Call<T>(Script target, string name) where T : class
    {
        foreach (var m in Find(target.GetType(), name))
            if (m.GetParameters().Length == 0 && typeof(T).IsAssignableFrom(m.ReturnType))
                return (T?)m.Invoke(target, null);
        return null;
    }
}
