/*
 * Turns the argument list into one immutable record of options, which AppStart and DesktopLauncher
 * then read. Parse starts from a record of defaults and replaces it with a changed copy for each
 * option. Options with restricted values go through a helper that checks the text before it is
 * stored. Bad input surfaces as an ArgumentException whose message names the option, so a caller
 * has to catch it to report it.
 */
using System.Globalization;

namespace Halvoren.App;

/// <summary>The command-line options of the application.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Null when the option is absent; AppStart.Begin passes it on as it is, and AppFolders.Resolve
    /// settles the folder.
    /// </summary>
    public string? DataDir { get; init; }
    public string? SettingsFile { get; init; }
    public bool Headless { get; init; }
    public double TimeScale { get; init; } = 1;
    public string? ScriptFile { get; init; }
    /// <summary>Starts in the named scene instead of the start-up scene (for QA of one screen).</summary>
    public string? StartScene { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Native back-end messages (audio, graphics) also go to the terminal, not only to the log file.</summary>
    public bool Verbose { get; init; }
    /// <summary>The window's size when it opens, in logical pixels (a phone held upright by default).</summary>
    public (int Width, int Height) WindowSize { get; init; } = (450, 800);

    /// <summary>
    /// Parse does not consult this text, so a new option or a changed default, such as 450x800, has
    /// to be edited here as well.
    /// </summary>
    public const string Usage = """
        Halvoren Odontología

        Options:
          --data-dir DIR      keep data (preferences, logs, local server data) in DIR; cache in DIR/cache
          --settings FILE     settings file (JSON) on top of the shipped defaults
          --headless          run without a window (everything else identical)
          --time-scale K      run app time K times faster (network stays real)
          --script FILE       run an automation script; exit 0 when every command held, 1 otherwise
          --start-scene NAME  open NAME instead of the start-up scene
          --window-size WxH   open the window W by H pixels (default 450x800; headless, the size laid out for)
          --verbose           also print the audio and graphics back-ends' messages on the terminal
          --version           print the version and exit
          --help              show this text
        """;

    /// <summary>The smallest window the window may be given (the layout keeps its text floors from 400x600 up).</summary>
    public const int MinimumWidth = 240, MinimumHeight = 240;

    private static (int, int) ParseSize(string text)
    {
        // "450x800" gives two parts; "450" gives one and "1x2x3" three, and both are refused by
        // the length test.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= MinimumWidth && h >= MinimumHeight && w <= 16384 && h <= 16384)
            return (w, h);
        throw new ArgumentException($"--window-size takes WIDTHxHEIGHT in pixels, at least {MinimumWidth}x{MinimumHeight} (got '{text}').");
    }

    /// <summary>
    /// Reads from left to right, so a repeated option keeps its last value. Help and Version only
    /// set flags: the arguments after them are still checked, and "--help --bogus" throws.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Consumes the argument after the option by advancing the loop's own index, so the
            // loop does not meet it again as an option. Call it once per value.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            result = a switch
            {
                "--data-dir" => result with { DataDir = Value() },
                "--settings" => result with { SettingsFile = Value() },
                "--headless" => result with { Headless = true },
                "--time-scale" => result with { TimeScale = ParseScale(Value()) },
                "--script" => result with { ScriptFile = Value() },
                "--start-scene" => result with { StartScene = SceneName(Value()) },
                "--verbose" => result with { Verbose = true },
                "--window-size" => result with { WindowSize = ParseSize(Value()) },
                "--version" => result with { Version = true },
                "--help" or "-h" => result with { Help = true },
                _ => throw new ArgumentException($"Unknown option '{a}'."),
            };
        }
        return result;
    }

    /// <summary>
    /// Ordinal comparison makes the case of the letters matter. The error lists the accepted names.
    /// </summary>
    private static string SceneName(string name) =>
        Ui.SceneNames.Openable.Contains(name, StringComparer.Ordinal)
            ? name
            : throw new ArgumentException($"--start-scene takes one of {string.Join(", ", Ui.SceneNames.Openable)} (found '{name}').");

    /// <summary>The application's version as built (the informational version, without source-control suffix).</summary>
    public static string VersionText
    {
        get
        {
            // The program carries the version it is shipped with.
            var program = System.Reflection.Assembly.GetEntryAssembly() ?? typeof(CommandLine).Assembly;
            var info = program
                .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
            // Cuts build metadata, so "1.4.0+abc" shows as "1.4.0". Without that attribute the
            // first three parts of the assembly version serve, and "0" is the last resort.
            var version = info?.Split('+')[0] ?? program.GetName().Version?.ToString(3) ?? "0";
            return $"Halvoren Odontología {version}";
        }
    }

    private static double ParseScale(string text)
    {
        // The invariant culture fixes the dot as decimal separator on every machine: "2.5" is read
        // as 2.5, while "2,5" is refused.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var k) || k <= 0 || k > 100)
            throw new ArgumentException($"--time-scale takes a number above 0 and at most 100 (found '{text}').");
        return k;
    }
}
