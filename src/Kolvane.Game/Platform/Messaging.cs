using System.Reflection;

namespace Kolvane.Game.Platform;

/// <summary>
/// Named messages: a handler name (and one optional argument) delivered to the behaviours of a
/// node. The only place that looks handlers up by name; an absent handler is skipped.
/// </summary>
public static class Messaging
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> cache = new();

    public static bool Deliver(Node target, string handler, object? arg)
    {
        var delivered = false;
        foreach (var b in target.Behaviours.ToArray())
        {
            if (b.IsDestroyed) continue;
            foreach (var m in Candidates(b.GetType(), handler))
            {
                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    m.Invoke(b, null);
                }
                else if (arg == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(arg))
                {
                    m.Invoke(b, new[] { arg });
                }
                else if (arg != null && TryConvert(arg, ps[0].ParameterType, out var converted))
                {
                    m.Invoke(b, new[] { converted });
                }
                else
                {
                    continue;
                }
                delivered = true;
                break;
            }
        }
        return delivered;
    }

    /// <summary>Calls the handler of that name on one behaviour; false (skipped) when it has none.</summary>
    public static bool Deliver(Behaviour target, string handler, object? arg = null)
    {
        if (target.IsDestroyed) return false;
        foreach (var m in Candidates(target.GetType(), handler))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { m.Invoke(target, null); return true; }
            if (arg == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(arg))
            {
                m.Invoke(target, new[] { arg });
                return true;
            }
        }
        return false;
    }

    /// <summary>True when the behaviour has a handler of that name.</summary>
    public static bool HasHandler(Behaviour target, string handler) => Candidates(target.GetType(), handler).Length > 0;

    /// <summary>True when some behaviour of the node has a handler of that name.</summary>
    public static bool HasHandler(Node target, string handler) =>
        target.Behaviours.Any(b => Candidates(b.GetType(), handler).Length > 0);

    private static MethodInfo[] Candidates(Type type, string handler)
    {
        lock (cache)
        {
            if (!cache.TryGetValue((type, handler), out var ms))
            {
                ms = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(m => m.Name == handler && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                    .OrderByDescending(m => m.GetParameters().Length) // prefer the one taking the argument
                    .ToArray();
                cache[(type, handler)] = ms;
            }
            return ms;
        }
    }

    private static bool TryConvert(object arg, Type to, out object? result)
    {
        result = null;
        try
        {
            if (arg is IConvertible && typeof(IConvertible).IsAssignableFrom(to))
            {
                result = Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (FormatException) { }
        catch (InvalidCastException) { }
        catch (OverflowException) { }
        return false;
    }
}
