using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace PixelZoo.Platform;

/// <summary>Operations reached by name on a receiver's components; the lookup is cached per type.</summary>
public static class Messages
{
    /// <summary>What a trimmed publish keeps of every component so its operations can be found by name.</summary>
    public const DynamicallyAccessedMemberTypes Reachable = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "every base type walked is a component too, and the annotation on Component keeps each one's own methods")]
    private static MethodInfo? Lookup([DynamicallyAccessedMembers(Reachable)] Type type, string operation)
    {
        if (Cache.TryGetValue((type, operation), out var found)) return found;
        // The most derived declaration wins (a base class's private one too), and of its overloads the one that takes
        // the argument.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? best = null;
        for (var t = type; t != null && best == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != operation || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                if (best == null || m.GetParameters().Length > best.GetParameters().Length) best = m;
            }
        }
        Cache.TryAdd((type, operation), best);
        return best;
    }

    /// <summary>
    /// Calls the operation on one component; false if it has none by that name, or, where the engine's options say
    /// missing targets are errors (debug builds and tests), a <see cref="MissingMethodException"/>.
    /// </summary>
    public static bool Call(Component target, string operation, object? argument = null)
    {
        if (TryCall(target, operation, argument)) return true;
        if (target.IsAttached && target.Engine.Options.MissingTargetIsError)
            throw new MissingMethodException($"{target.GetType().Name} has no operation \"{operation}\"");
        return false;
    }

    private static bool TryCall(Component target, string operation, object? argument)
    {
        var method = Lookup(target.GetType(), operation);
        if (method == null) return false;
        var ps = method.GetParameters();
        // Unwrapped, so a delayed call that fails shows its own exception, as a direct call would.
        var args = ps.Length == 0 ? null : new[] { Coerce(argument, ps[0].ParameterType) };
        method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        return true;
    }

    /// <summary>
    /// Calls the operation on every component of the object that has it; false when none has, or, where missing
    /// targets are errors, a <see cref="MissingMethodException"/> naming the object.
    /// </summary>
    public static bool Send(GameObject receiver, string operation, object? argument = null)
    {
        bool any = false;
        foreach (var c in receiver.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            try { any |= TryCall(c, operation, argument); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        if (!any && receiver.Engine.Options.MissingTargetIsError)
            throw new MissingMethodException($"no component of \"{receiver.Name}\" has an operation \"{operation}\"");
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
