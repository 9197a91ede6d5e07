/*
 * Resolves a method name on a runtime type by reflection and calls it with at most one argument.
 * Invoke gets the method from Find, then fits the argument to its parameter. Find keeps its
 * results in one dictionary shared under a lock, so each type and name pair is searched once.
 */
using System.Reflection;

namespace Hobnail.Engine;

/// <summary>Finds and calls methods by name (animation events, scheduled calls).</summary>
internal static class MessageCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    public static MethodInfo? Find(Type type, string name)
    {
        lock (Methods)
        {
            if (!Methods.TryGetValue((type, name), out var method))
            {
                method = null;
                // Goes from the runtime type up to its bases and stops at the first type with a
                // match. DeclaredOnly at each level also brings in private methods of base
                // classes, which a single GetMethods call on the derived type leaves out.
                for (var t = type; t != null && method == null; t = t.BaseType)
                {
                    foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (m.Name == name && m.GetParameters().Length <= 1 && !m.ContainsGenericParameters)
                        {
                            // Within one type, an overload without parameters wins over one with a
                            // parameter.
                            if (method == null || m.GetParameters().Length == 0)
                            {
                                method = m;
                            }
                        }
                    }
                }
                // A miss is stored as null, so unknown names are not searched again.
                Methods[(type, name)] = method;
            }
            return method;
        }
    }

    /// <summary>Calls the method if the behaviour has one; returns whether it did.</summary>
    public static bool Invoke(Behaviour target, string name, object? argument)
    {
        var m = Find(target.GetType(), name);
        if (m == null)
        {
            return false;
        }
        var ps = m.GetParameters();
        if (ps.Length == 0)
        {
            // DoNotWrapExceptions lets the target's own exception reach the caller, not a
            // TargetInvocationException.
            m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        else
        {
            var p = ps[0].ParameterType;
            object? arg = argument;
            if (arg != null && !p.IsInstanceOfType(arg))
            {
                // The text "3" becomes 3 for an int parameter; a value that cannot be converted
                // throws.
                arg = Convert.ChangeType(arg, p, System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (arg == null && p.IsValueType)
            {
                // A value type cannot take null, so it gets its default, such as 0 for an int.
                arg = Activator.CreateInstance(p);
            }
            m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, new[] { arg }, null);
        }
        return true;
    }
}
