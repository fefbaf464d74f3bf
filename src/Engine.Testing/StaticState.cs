using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Lantern.Engine.Testing;

/// <summary>
/// Puts the static fields of an assembly's types back to their start values between tests: every writable
/// static field is cleared, then each type's static initialiser runs again (type by type, in the assembly's
/// order). Read-only statics keep their objects, so an assembly must not keep mutable state in them (a guard
/// test checks that).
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
            try { RerunInitializer(t); }
            catch (Exception ex) { throw new InvalidOperationException($"static initialiser of {t.FullName} failed on reset", ex); }
        }
    }

    // Invoking a type initialiser through reflection does nothing once the type is initialised, which left every
    // cleared field null. Its code is called directly instead; the read-only fields it also assigns get their
    // old objects back, since code compiled meanwhile may have taken those as constants.
    private static void RerunInitializer(Type t)
    {
        var initializer = t.TypeInitializer;
        if (initializer == null) return;
        var readOnly = t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => f.IsInitOnly && !f.IsLiteral).Select(f => (f, f.GetValue(null))).ToList();
        CallPointer(initializer.MethodHandle.GetFunctionPointer());
        foreach (var (f, value) in readOnly) StoreStatic(f, value);
    }

    private static readonly Action<IntPtr> CallPointer = MakeCaller();

    private static Action<IntPtr> MakeCaller()
    {
        var method = new DynamicMethod("CallInitializer", null, [typeof(IntPtr)], typeof(StaticState).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.EmitCalli(OpCodes.Calli, CallingConventions.Standard, null, null, null);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<IntPtr>>();
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<FieldInfo, Action<object?>> Stores = new();

    // FieldInfo.SetValue refuses read-only statics of an initialised type; a store in IL does not.
    private static void StoreStatic(FieldInfo field, object? value) => Stores.GetOrAdd(field, MakeStore)(value);

    private static Action<object?> MakeStore(FieldInfo field)
    {
        var method = new DynamicMethod("Store" + field.Name, null, [typeof(object)], field.DeclaringType!.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(field.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, field.FieldType);
        il.Emit(OpCodes.Stsfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object?>>();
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
