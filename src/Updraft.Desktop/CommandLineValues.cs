using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Updraft.Desktop;

/// <summary>
/// The rules every option of the command line follows, in one place so a new option or subcommand gets them by using
/// these: numbers read the same in every locale ("0.5", never "0,5"), an option is given once, a subcommand refuses
/// options that do nothing for it, and a bad value is quoted short and on one line.
/// </summary>
internal static partial class CommandLineValues
{
    /// <summary>The longest part of a value from outside that goes into a message.</summary>
    public const int MaxQuoted = 80;

    /// <summary>A value from outside as it may appear in a message: one line, at most <see cref="MaxQuoted"/> characters.</summary>
    public static string Quote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var shown = text.Length <= MaxQuoted ? text : text[..MaxQuoted] + "…";
        return string.Create(shown.Length, shown, static (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
        });
    }

    /// <summary>Every quoted stretch of <paramref name="line"/> (a library message repeating a value) cut to <see cref="MaxQuoted"/> characters.</summary>
    public static string QuoteShort(string line) => QuotedStretch().Replace(line, static m => $"'{Quote(m.Groups[1].Value)}'");

    [GeneratedRegex("'([^']{81,})'")]
    private static partial Regex QuotedStretch();

    /// <summary>
    /// A custom parser for a number option: the invariant culture whatever the user's locale, digits with an optional
    /// sign (and for a fractional <typeparamref name="T"/>, a decimal point and exponent), nothing else.
    /// </summary>
    public static T Number<T>(ArgumentResult argument) where T : struct, INumber<T> => NumberOrNull<T>(argument) ?? T.Zero;

    /// <summary>The same for an option whose absence means something (<c>int?</c>, <c>long?</c>, <c>double?</c>).</summary>
    public static T? NumberOrNull<T>(ArgumentResult argument) where T : struct, INumber<T>
    {
        ArgumentNullException.ThrowIfNull(argument);
        if (argument.Tokens.Count == 0)
            return null;
        var text = argument.Tokens[0].Value;
        var whole = IsWhole<T>();
        var style = whole ? NumberStyles.AllowLeadingSign : NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        if (T.TryParse(text, style, CultureInfo.InvariantCulture, out var value))
            return value;
        // A decimal comma is the likeliest slip, and the locale's way of writing numbers does not count here.
        var hint = !whole && text.Contains(',', StringComparison.Ordinal) ? $" (decimals take a point: {Quote(text.Replace(',', '.'))})" : "";
        argument.AddError($"{NameOf(argument)} needs {(whole ? "a whole number" : "a number")}, not '{Quote(text)}'{hint}");
        return null;
    }

    /// <summary>The first option given more than once anywhere in <paramref name="result"/>, as an error line; null when none is.</summary>
    public static string? Repeated(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return Repeated(result.RootCommandResult);
    }

    /// <summary>
    /// The first of <paramref name="notFor"/> that was given on the command line although <paramref name="command"/>
    /// (the one that runs) ignores it, as an error line; null when none was.
    /// </summary>
    public static string? NotApplying(ParseResult result, Command command, IEnumerable<Option> notFor)
    {
        ArgumentNullException.ThrowIfNull(result);
        foreach (var option in notFor)
        {
            if (result.GetResult(option) is { Implicit: false })
                return $"{option.Name} does not apply to '{command.Name}'";
        }
        return null;
    }

    private static string? Repeated(SymbolResult symbol)
    {
        if (symbol is OptionResult { IdentifierTokenCount: > 1 } option)
            return $"{option.Option.Name} is given {option.IdentifierTokenCount} times; give it once";
        if (symbol is CommandResult command)
        {
            foreach (var child in command.Children)
            {
                if (Repeated(child) is { } found)
                    return found;
            }
        }
        return null;
    }

    private static bool IsWhole<T>() where T : struct, INumber<T> =>
        typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(short) || typeof(T) == typeof(byte)
        || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong);

    private static string NameOf(ArgumentResult argument) => argument.Parent is OptionResult option ? option.Option.Name : argument.Argument.Name;
}
