/*
 * Turns the argument list of the game executable into a CommandLine object, or into one readable
 * error. Parse walks the arguments once with an index that its local helpers also advance, so an
 * option and its separate value are used up together. Known names set properties, unknown ones go
 * to a dictionary for other hosts, and rules between options are checked only after the walk, so
 * their order does not matter. TryParse wraps Parse for callers that want an error text.
 * Properties have private setters, so a result does not change once Parse has returned it.
 */
using System.Globalization;

namespace Kolvane.Game.Platform.Automation;

/// <summary>A command line the game cannot run with; the host prints it and exits with code 2.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The options of the game executable. Options other hosts add (the window host's own, the
/// server's) are kept in <see cref="Extra"/> rather than refused, so each host reads its own.
/// Both "--name value" and "--name=value" are accepted.
/// </summary>
public sealed class CommandLine
{
    public const int BadArgumentsExitCode = 2;

    public bool Headless { get; private set; }
    /// <summary>Headless frames paced to the wall clock at 120 a second (runs that talk to other live processes).</summary>
    public bool Realtime { get; private set; }
    public string? ScriptPath { get; private set; }
    /// <summary>A replay to play back instead of a session of one's own.</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>
    /// Null when no --seed was given, which keeps that case apart from an explicit 0.
    /// </summary>
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    public string? DumpPath { get; private set; }
    public bool Dev { get; private set; }
    public string? ServerUrl { get; private set; }
    public string? LevelUrl { get; private set; }
    public string? ContactSheet { get; private set; }
    public string? ExportSounds { get; private set; }
    public string? ScreenshotDir { get; private set; }
    /// <summary>No adverts at all: no banner, interstitial or rewarded video ever loads.</summary>
    public bool AdsOff { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Options this parser does not know, by name without the dashes; null for a bare flag.</summary>
    public IReadOnlyDictionary<string, string?> Extra => extra;

    /// <summary>
    /// Filled only by Parse. Names compare by exact case, so "--Dev" does not set Dev but lands
    /// here as "Dev".
    /// </summary>
    private readonly Dictionary<string, string?> extra = new(StringComparer.Ordinal);

    /// <summary>
    /// Shared by every caller, and also what TryParse hands out on failure. Parse fills a fresh
    /// object, so this one keeps its defaults.
    /// </summary>
    public static CommandLine Empty { get; } = new();

    /// <summary>
    /// The names under --bot have no case in Parse, so they reach the host through Extra as
    /// unchecked text.
    /// </summary>
    public const string Usage = """
        usage: Kolvane [options]
          --headless            run without a window or audio device, fixed 1/120 s frames
          --realtime            (headless) pace the frames to the wall clock, 120 a second
          --script FILE         run the automation script FILE (see docs/automation.md)
          --replay FILE         play a recorded game back (headless: print its final dump)
          --seed N              seed of the game's random generator (integer)
          --data-dir DIR        keep preferences and other player files in DIR
          --dump FILE           write dumps (JSON lines) to FILE instead of standard output
          --dev                 development build: test switches and development keys
          --server URL          game-services server address
          --level-url URL       level server base address (test mode downloads)
          --contact-sheet PATH  write the picture atlas with its names as a PNG and exit
          --export-sounds DIR   write every sound clip as a WAV file and exit
          --screenshot-dir DIR  folder for relative screenshot paths of scripts
          --ads-off             no adverts (banners, interstitials and videos never load)
          --bot                 play Battle as a computer opponent on --server (headless, real time):
                                --strength weak|medium|strong, --variant N, --games N (0 = forever),
                                --parent PID (exit when that process is gone)
          --help                show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="CommandLineException"/> with a clear message.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new CommandLineException($"unexpected argument \"{arg}\" (options start with --; see --help)");
            var name = arg[2..];
            string? inline = null;
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }

            // Called only by options that require a value, because it may use up the next
            // argument.
            string Value()
            {
                if (inline != null)
                {
                    if (inline.Length == 0) throw new CommandLineException($"--{name} needs a value");
                    return inline;
                }
                // A following argument that starts with two dashes counts as the next option, so
                // "--script --dev" fails here. One dash is fine: "--seed -5" reads -5. A value
                // that itself starts with two dashes must be written with "=".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"--{name} needs a value");
                // Moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }

            // Refuses "--dev=true". In "--dev true" the flag is set, and the stray word then fails
            // on the next turn of the loop.
            void Flag()
            {
                if (inline != null) throw new CommandLineException($"--{name} takes no value");
            }

            switch (name)
            {
                case "headless": Flag(); o.Headless = true; break;
                case "dev": Flag(); o.Dev = true; break;
                case "realtime": Flag(); o.Realtime = true; break;
                // Help does not end the parse, so a bad option beside it still throws.
                case "help": Flag(); o.Help = true; break;
                case "ads-off": Flag(); o.AdsOff = true; break;
                case "script": o.ScriptPath = Value(); break;
                case "replay": o.ReplayPath = Value(); break;
                case "data-dir": o.DataDir = Value(); break;
                case "dump": o.DumpPath = Value(); break;
                case "contact-sheet": o.ContactSheet = Value(); break;
                case "export-sounds": o.ExportSounds = Value(); break;
                case "screenshot-dir": o.ScreenshotDir = Value(); break;
                case "server": o.ServerUrl = Url(name, Value()); break;
                case "level-url": o.LevelUrl = Url(name, Value()); break;
                case "seed":
                    var s = Value();
                    // Accepts digits with an optional sign and nothing else: "1.5", "1,000" and
                    // "3000000000" (beyond int) all end in this error.
                    if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new CommandLineException($"--seed needs an integer, not \"{s}\"");
                    o.Seed = seed;
                    break;
                default:
                    // Reached by input such as "--=5", where nothing stands before the "=".
                    if (name.Length == 0) throw new CommandLineException($"unexpected argument \"{arg}\"");
                    // With no list of valid names, the shape decides: "--games 3" stores "3",
                    // "--bot --games" stores null for bot, and "--x=" stores an empty string where
                    // a known option would throw. A bare unknown flag takes a following plain word
                    // as its value. A repeated name keeps the last one.
                    if (inline != null) o.extra[name] = inline;
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.extra[name] = args[++i];
                    else o.extra[name] = null;
                    break;
            }
        }
        if (o.Realtime && !o.Headless && o.ScriptPath == null)
            throw new CommandLineException("--realtime needs --headless or --script (the window plays in real time anyway)");
        if (o.ReplayPath != null && o.ScriptPath != null)
            throw new CommandLineException("--replay and --script cannot be combined (a replay plays its own inputs)");
        // Either --headless or --script is enough, so a headless replay may name a dump file
        // without a script.
        if (o.DumpPath != null && !o.Headless && o.ScriptPath == null)
            throw new CommandLineException("--dump needs --script (dumps come from a script's dump steps)");
        return o;
    }

    /// <summary>Parses, turning a bad command line into an error text instead of an exception.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine options, out string? error)
    {
        try
        {
            options = Parse(args);
            error = null;
            return true;
        }
        catch (CommandLineException e)
        {
            // A failed parse yields the defaults, never the options read before the error.
            options = Empty;
            error = e.Message;
            return false;
        }
    }

    private static string Url(string option, string value)
    {
        // "localhost:8080" is refused because it parses as an address whose scheme is "localhost".
        if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new CommandLineException($"--{option} needs an http or https address, not \"{value}\"");
        // Returns the text as typed, not the form Uri would normalise it to.
        return value;
    }
}
