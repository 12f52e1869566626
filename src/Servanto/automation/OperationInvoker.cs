/*
 * Lets a script's "call" step run a controller method through reflection. Invoke collects the
 * public methods with the right name and parameter count, then calls the first whose arguments
 * Convert can all turn into the parameter types. Problems with the lookup, the arguments or the
 * call itself are reported as AutomationException.
 */
using System.Globalization;
using System.Reflection;

namespace Servanto.automation;

/// <summary>
/// Calls a public operation of a controller by name with text arguments, converted to the
/// parameter types (texts, whole numbers, decimals with a point, true/false).
/// </summary>
public static class OperationInvoker
{
    /// <summary>Invokes the operation and returns the task it returned, or a completed one.</summary>
    public static Task Invoke(object target, string operation, IReadOnlyList<string> args)
    {
        // The name is case-sensitive, and optional parameters count too: each one must be given.
        var candidates = target.GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == operation && m.GetParameters().Length == args.Count && !m.IsGenericMethodDefinition)
            .ToList();
        if (candidates.Count == 0)
        {
            throw new AutomationException($"{target.GetType().Name} has no public operation {operation} with {args.Count} argument(s).");
        }

        Exception? lastError = null;
        foreach (var method in candidates)
        {
            object?[] values;
            try
            {
                // ToArray runs the conversions inside the try, so a text that does not fit leads
                // on to the next overload.
                values = method.GetParameters().Select((p, i) => Convert(args[i], p.ParameterType)).ToArray();
            }
            catch (FormatException e)
            {
                lastError = e;
                continue;
            }

            object? result;
            try
            {
                result = method.Invoke(target, values);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Covers only what is thrown during the call itself. The failure of an async
                // operation sits in its task and appears when the caller awaits it.
                throw new AutomationException($"{target.GetType().Name}.{operation} failed: {e.InnerException.Message}");
            }

            return result as Task ?? Task.CompletedTask;
        }

        // Reached when no overload took the arguments; the message quotes the last one tried.
        throw new AutomationException($"Arguments do not fit {target.GetType().Name}.{operation}: {lastError?.Message}");
    }

    private static object? Convert(string text, Type type)
    {
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string))
        {
            return text;
        }

        if (type == typeof(bool))
        {
            return text switch
            {
                "true" => true,
                "false" => false,
                _ => throw new FormatException($"'{text}' is not true or false."),
            };
        }

        // Must come before the type codes, because an enum reports the code of its underlying
        // number type.
        if (type.IsEnum)
        {
            return Enum.TryParse(type, text, ignoreCase: true, out var e) ? e : throw new FormatException($"'{text}' is not a {type.Name}.");
        }

        // The casts to object keep each number's own type. Without them the arms would share the
        // type double, and an int parameter would be handed a double. Types not listed, such as
        // CancellationToken, are refused.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => (object)int.Parse(text, NumberStyles.Integer, inv),
            TypeCode.UInt32 => (object)uint.Parse(text, NumberStyles.Integer, inv),
            TypeCode.Int64 => (object)long.Parse(text, NumberStyles.Integer, inv),
            TypeCode.Single => (object)float.Parse(text, NumberStyles.Float, inv),
            TypeCode.Double => (object)double.Parse(text, NumberStyles.Float, inv),
            _ => throw new FormatException($"parameters of type {type.Name} cannot be given as text."),
        };
    }
}
