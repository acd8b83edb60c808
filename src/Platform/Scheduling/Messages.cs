using System.Collections.Concurrent;
using System.Reflection;

namespace PixelZoo.Platform;

/// <summary>Operations reached by name on a receiver's components; the lookup is cached per type.</summary>
public static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    private static MethodInfo? Lookup(Type type, string operation) => Cache.GetOrAdd((type, operation), key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var candidates = t.GetMethods(flags | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                .OrderByDescending(m => m.GetParameters().Length)
                .ToArray();
            if (candidates.Length > 0) return candidates[0];
        }
        return null;
    });

    /// <summary>Calls the operation on one component; false if it has none by that name.</summary>
    public static bool Call(Component target, string operation, object? argument = null)
    {
        var method = Lookup(target.GetType(), operation);
        if (method == null) return false;
        var ps = method.GetParameters();
        // Unwrapped, so a delayed call that fails shows its own exception, as a direct call would.
        var args = ps.Length == 0 ? null : new[] { Coerce(argument, ps[0].ParameterType) };
        method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        return true;
    }

    /// <summary>Calls the operation on every component of the object that has it.</summary>
    public static bool Send(GameObject receiver, string operation, object? argument = null)
    {
        bool any = false;
        foreach (var c in receiver.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            try { any |= Call(c, operation, argument); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        return any;
    }

    private static object? Coerce(object? value, Type type)
    {
        if (value == null || type.IsInstanceOfType(value)) return value;
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(type))
            return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        return value;
    }
}
