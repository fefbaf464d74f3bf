using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lantern.Engine.Testing;

/// <summary>
/// Puts the static fields of an assembly's types back to their start values between tests: every writable
/// static field is cleared, then each type's static initialiser runs again. Read-only statics are left alone,
/// so an assembly must not keep mutable state in them (a guard test checks that).
/// </summary>
public static class StaticState
{
    public static void Reset(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsGenericTypeDefinition || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(CompilerGeneratedAttribute), false) && f.Name.Contains("<>", StringComparison.Ordinal)) continue;
                f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
            }
            try { t.TypeInitializer?.Invoke(null, null); }
            catch (TargetInvocationException ex) { throw new InvalidOperationException($"static initialiser of {t.FullName} failed on reset", ex.InnerException); }
        }
    }

    // Shared clients hold connections, not app state; read-only interfaces and classes whose fields are all
    // read-only cannot be changed through the field.
    private static bool IsUnchangingKind(Type t)
    {
        if (t.Namespace == "System.Net.Http") return true;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Lazy<>)) return IsUnchangingKind(t.GetGenericArguments()[0]);
        if (t.IsInterface && t.Name.StartsWith("IReadOnly", StringComparison.Ordinal)) return true;
        if (t.IsClass && !t.IsArray && t.Assembly != typeof(object).Assembly)
            return t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => f.IsInitOnly);
        return false;
    }

    /// <summary>Static read-only fields whose value can change (collections, arrays, mutable classes): state a reset would miss.</summary>
    public static IEnumerable<FieldInfo> MutableReadOnlyStatics(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly || f.IsLiteral) continue;
                var ft = f.FieldType;
                bool immutable = ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || ft == typeof(decimal) || ft == typeof(Type)
                                 || ft == typeof(object) || typeof(Delegate).IsAssignableFrom(ft) || ft.Namespace?.StartsWith("System.Text.RegularExpressions", StringComparison.Ordinal) == true
                                 || (ft.IsValueType && ft.Namespace?.StartsWith("Lantern.Engine", StringComparison.Ordinal) == true);
                if (!immutable && !IsUnchangingKind(ft)) yield return f;
            }
        }
    }
}
