using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace Servers;

/// <summary>
/// What the sample programs share on their command lines: "--help" shows the options and exits 0; a
/// command line that does not parse names each problem on the error output and exits 2.
/// </summary>
public static class CommandLines
{
    public const int UsageExitCode = 2;

    /// <summary>A command named like the program, with "--help" and the given options.</summary>
    public static Command Create(string program, string description, params IEnumerable<Option> options)
    {
        var command = new Command(program, description) { new HelpOption() };
        foreach (var option in options)
            command.Options.Add(option);
        return command;
    }

    /// <summary>The exit code when the program ends with its command line (help shown, or errors), else null.</summary>
    public static int? EndsHere(ParseResult result)
    {
        if (result.Errors.Count > 0)
        {
            var program = result.RootCommandResult.Command.Name;
            foreach (var error in result.Errors)
                Console.Error.WriteLine($"{program}: {error.Message}");
            Console.Error.WriteLine($"Try '{program} --help'.");
            return UsageExitCode;
        }
        return result.Action is null ? null : result.Invoke();
    }

    /// <summary>An option for a whole number of at least <paramref name="least"/>, in plain digits.</summary>
    public static Option<T> WholeNumber<T>(string name, string helpName, string description, T least, T? defaultValue = default)
        where T : struct, IBinaryInteger<T>
    {
        var option = new Option<T>(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result => ParseWholeNumber(result, least),
        };
        if (defaultValue is { } value)
            option.DefaultValueFactory = _ => value;
        return option;
    }

    static T ParseWholeNumber<T>(ArgumentResult result, T least)
        where T : struct, IBinaryInteger<T>
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (T.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= least)
            return value;
        result.AddError(string.Create(CultureInfo.InvariantCulture, $"{OptionName(result)} needs a whole number of at least {least}, not '{text}'."));
        return least;
    }

    /// <summary>An option for a TCP port on loopback, 1 to 65535; not given, the system chooses a free one (0).</summary>
    public static Option<int> Port(string name, string description) =>
        new(name)
        {
            HelpName = "PORT",
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535)
                    return port;
                result.AddError($"{OptionName(result)} needs a port from 1 to 65535, not '{text}'.");
                return 0;
            },
        };

    /// <summary>
    /// Why the folder named by <paramref name="option"/> cannot be used: it does not exist or is a file.
    /// Null when it is a folder.
    /// </summary>
    public static string? FolderProblem(string option, string path)
    {
        if (Directory.Exists(path))
            return null;
        return File.Exists(path)
            ? $"The {option} folder '{path}' is a file, not a folder."
            : $"The {option} folder '{path}' does not exist.";
    }

    /// <summary>Writes one line "Program: problem" on the error output and returns <paramref name="exitCode"/>.</summary>
    public static int Refuse(string program, string problem, int exitCode = UsageExitCode)
    {
        Console.Error.WriteLine($"{program}: {problem}");
        return exitCode;
    }

    /// <summary>An option for a positive number with an optional fraction, written with a decimal point.</summary>
    public static Option<double?> PositiveNumber(string name, string helpName, string description) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && value > 0 && double.IsFinite(value))
                    return value;
                result.AddError($"{OptionName(result)} needs a number above 0 (such as 64 or 0.5), not '{text}'.");
                return null;
            },
        };

    static string OptionName(ArgumentResult result) => result.Parent is OptionResult option ? option.Option.Name : result.Argument.Name;
}
