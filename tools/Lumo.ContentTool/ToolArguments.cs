/*
 * Sorts a command's arguments into valued options, flags and plain arguments in a single pass.
 * Parse is the sole way to get an instance, and the caller's two lists decide which names it
 * accepts. Value, Required and Has then look up what Parse stored.
 */
namespace Lumo.ContentTool;

/// <summary>The options and plain arguments after a command, checked against the options the command knows.</summary>
internal sealed class ToolArguments
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private ToolArguments()
    {
    }

    public List<string> Positional { get; } = [];

    /// <exception cref="UsageException">An option is unknown, repeated, or lacks its value.</exception>
    public static ToolArguments Parse(IEnumerable<string> args, IReadOnlyCollection<string> valued, IReadOnlyCollection<string> flags)
    {
        var result = new ToolArguments();
        using IEnumerator<string> items = args.GetEnumerator();
        while (items.MoveNext())
        {
            string arg = items.Current;
            if (valued.Contains(arg))
            {
                // The value is the next item, which this call consumes, so the loop never reads it
                // as an argument. Only a leading "--" marks it as missing: "-5" is accepted as a
                // value.
                if (!items.MoveNext() || items.Current.StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{arg} needs a value");
                }

                if (!result._values.TryAdd(arg, items.Current))
                {
                    throw new UsageException($"{arg} is given twice");
                }
            }
            else if (flags.Contains(arg))
            {
                // The set absorbs a flag given again, so repeating one does not throw.
                result._flags.Add(arg);
            }
            else if (arg.StartsWith('-'))
            {
                throw new UsageException($"unknown option '{arg}'");
            }
            else
            {
                result.Positional.Add(arg);
            }
        }

        return result;
    }

    /// <summary>
    /// Null means the option was not given; Required turns that null into a UsageException.
    /// </summary>
    public string? Value(string name) => _values.GetValueOrDefault(name);

    /// <exception cref="UsageException">The option is not given.</exception>
    public string Required(string name) => Value(name) ?? throw new UsageException($"{name} is missing");

    public bool Has(string flag) => _flags.Contains(flag);
}
