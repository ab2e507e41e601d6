/*
 * Turns the program's arguments into one object with a typed property for each option. Parse walks
 * the arguments from left to right, splits a "--name=value" argument in two and picks the option
 * by name. Small helpers then fetch the value and check it: Flag, Value, NonEmpty, Size and
 * Integer. Value may move the loop's index on, so that a value given as a separate argument is not
 * read as an option. The first error throws, so a caller gets either a complete object or none.
 */
using System.Globalization;

namespace Dipole;

/// <summary>The command line. Options take their value as the next argument or after "=" (<c>--seed=7</c>); a later option wins.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// The spaces before the closing quotes are cut from each line, so the indentation here must
    /// not be less than theirs. An option added to the switch in Parse needs its line here too.
    /// </summary>
    public const string HelpText =
        """
        Usage: Dipole [options]

          --data-dir DIR                   keep settings, saves and the log in DIR
          --seed N                         seed of the random generator (an integer)
          --scene NAME                     start in scene NAME
          --frames N                       run N frames, then quit (N >= 1)
          --screenshot FILE                save a picture of the last frame to FILE (PNG)
          --headless                       run without a window or sound
          --fullscreen                     start full screen
          --window WxH                     open the window at this size, for example 1024x768
                                           (at least 960x540)
          --msaa                           smooth edges (4x multisampling; costs drawing time)
          --autoplay                       the computer plays (menu, tutorial, levels, a new game after each death)
          --language TAG                   show the game in this language for this run (en, es, pt-BR, fr,
                                           de, or a teacher's file's); the settings' choice is kept
          --check-language FILE            check a teacher's language file (a copy of dipole.pot with its
                                           msgstr lines filled): print its missing and extra texts and
                                           placeholders that differ from the English, then exit
          --verbose                        every log line on standard error, not only warnings and errors
          --uncapped                       draw as fast as the machine goes (benchmarks); by default
                                           one frame per refresh of the display
          --game-data-url URL              game-data endpoint (https; http only on loopback)
          --class-registration-url URL     class-registration endpoint (https; http only on loopback)
          --class-registration-api-key KEY registration API key (prefer DIPOLE_CLASS_REGISTRATION_API_KEY:
                                           the command line is visible to other users)
          --identity-pool-id ID            Cognito identity pool
          --game-id ID                     the game's short identifier
          --aws-service-url URL            endpoint for Cognito Identity and DynamoDB (an emulator)
          -h, --help                       show this text

        Settings are read from dipole.json beside the program, then DIPOLE_* environment variables,
        then these options.
        """;

    public string? DataDir { get; private set; }

    /// <summary>
    /// Null when the option is not given, which differs from 0: "--seed 0" is a seed like another.
    /// </summary>
    public int? Seed { get; private set; }

    public string? Scene { get; private set; }

    /// <summary>
    /// Null for no limit given, otherwise at least 1, as Parse refuses less.
    /// </summary>
    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Parse only sets this and reads on, so "--help --frames 0" still throws for the frames.
    /// </summary>
    public bool Help { get; private set; }

    public bool Fullscreen { get; private set; }

    public bool Msaa { get; private set; }

    public bool Autoplay { get; private set; }

    public bool Verbose { get; private set; }

    /// <summary>The language of <c>--language</c> for this run; null: the setting's.</summary>
    public string? Language { get; private set; }

    /// <summary>The language file <c>--check-language</c> checks; the game does not start.</summary>
    public string? CheckLanguage { get; private set; }

    /// <summary>The window's size in pixels, from <c>--window WxH</c>; null for the default.</summary>
    public (int Width, int Height)? Window { get; private set; }

    /// <summary>No frame cap: neither vertical sync nor the frame limiter.</summary>
    public bool Uncapped { get; private set; }

    /// <summary>
    /// Null when the option is absent, but empty after "--game-data-url=". The same holds for the
    /// other service options below, which Parse stores without NonEmpty.
    /// </summary>
    public string? GameDataUrl { get; private set; }

    public string? ClassRegistrationUrl { get; private set; }

    public string? ClassRegistrationApiKey { get; private set; }

    public string? IdentityPoolId { get; private set; }

    public string? GameId { get; private set; }

    public string? AwsServiceUrl { get; private set; }

    /// <summary>Reads the command line; unknown options, missing or bad values throw <see cref="ArgumentException"/>.</summary>
    public static AppOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // A null element is read as an empty text and ends in the default case as an
            // unexpected argument.
            string arg = args[i] ?? "";
            string name = arg;
            string? inline = null;
            // Only the first "=" splits, so "--game-id=a=b" gives the value "a=b". The test for
            // more than 2 asks for at least one character between "--" and "=", and a single-dash
            // "-h=1" is not split and so is unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // The names are compared exactly, case included: "--Seed" is unknown.
            switch (name)
            {
                case "-h":
                case "--help": o.Help = Flag(name, inline); break;
                case "--headless": o.Headless = Flag(name, inline); break;
                case "--fullscreen": o.Fullscreen = Flag(name, inline); break;
                case "--msaa": o.Msaa = Flag(name, inline); break;
                case "--autoplay": o.Autoplay = Flag(name, inline); break;
                case "--verbose": o.Verbose = Flag(name, inline); break;
                case "--uncapped": o.Uncapped = Flag(name, inline); break;
                case "--data-dir": o.DataDir = NonEmpty(name, Value(args, ref i, name, inline)); break;
                case "--language": o.Language = NonEmpty(name, Value(args, ref i, name, inline)); break;
                case "--check-language": o.CheckLanguage = NonEmpty(name, Value(args, ref i, name, inline)); break;
                case "--scene": o.Scene = NonEmpty(name, Value(args, ref i, name, inline)); break;
                case "--screenshot": o.Screenshot = NonEmpty(name, Value(args, ref i, name, inline)); break;
                // The lowest int as the minimum lets every int through, negative ones too.
                case "--seed": o.Seed = Integer(name, Value(args, ref i, name, inline), int.MinValue); break;
                case "--frames": o.Frames = Integer(name, Value(args, ref i, name, inline), 1); break;
                case "--window": o.Window = Size(name, Value(args, ref i, name, inline)); break;
                case "--game-data-url": o.GameDataUrl = Value(args, ref i, name, inline); break;
                case "--class-registration-url": o.ClassRegistrationUrl = Value(args, ref i, name, inline); break;
                case "--class-registration-api-key": o.ClassRegistrationApiKey = Value(args, ref i, name, inline); break;
                case "--identity-pool-id": o.IdentityPoolId = Value(args, ref i, name, inline); break;
                case "--game-id": o.GameId = Value(args, ref i, name, inline); break;
                case "--aws-service-url": o.AwsServiceUrl = Value(args, ref i, name, inline); break;
                default:
                    // Only the name is repeated: the value may be a secret.
                    throw new ArgumentException(name.StartsWith('-')
                        ? $"Unknown option '{name}'. Try --help."
                        : $"Unexpected argument '{name}'. Options start with '--'. Try --help.");
            }
        }
        return o;
    }

    /// <summary>
    /// A switch can only be turned on: even "--msaa=false" throws instead of being read as off.
    /// </summary>
    private static bool Flag(string name, string? inline) =>
        inline == null ? true : throw new ArgumentException($"The option {name} takes no value.");

    /// <summary>
    /// Gives the text after "=", or else the next argument, and then moves i onto it so that the
    /// loop's own step goes past it. For "--seed 7 --msaa", i goes from 0 to 1 here and the loop
    /// goes on at 2.
    /// </summary>
    private static string Value(string[] args, ref int i, string name, string? inline)
    {
        // An empty text after "=" counts as given, so "--game-id=" yields an empty value and does
        // not take the next argument.
        if (inline != null) return inline;
        // A next argument that starts with "--" is taken for an option, so "--scene --msaa"
        // reports a missing value. One dash is allowed, which lets "--seed -5" work; a value that
        // does start with "--" has to be written after "=".
        if (i + 1 >= args.Length || (args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"The option {name} needs a value.");
        i++;
        return args[i] ?? "";
    }

    /// <summary>
    /// Catches both forms of an empty value, "--scene=" and a separate empty argument.
    /// </summary>
    private static string NonEmpty(string name, string value) =>
        value.Length > 0 ? value : throw new ArgumentException($"The option {name} needs a non-empty value.");

    /// <summary>"WxH" (or "W×H"), both whole numbers of at least 1; the window itself is never made smaller than the layout holds.</summary>
    private static (int, int) Size(string name, string value)
    {
        // Splits at the first separator, which must have text on both sides. "1024x768" has it at
        // index 4 and gives 1024 and 768. NumberStyles.None allows digits only, so signs and
        // spaces fail, and so does "800x600x2", whose second part would be "600x2".
        int x = value.IndexOfAny(new[] { 'x', 'X', '\u00D7' });
        if (x > 0 && x < value.Length - 1
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 1 && h >= 1)
            return (w, h);
        throw new ArgumentException($"The option {name} needs a size such as 1280x720, not '{value}'.");
    }

    /// <summary>
    /// Reads a whole number of at least min, the same way on every machine because the culture is
    /// fixed.
    /// </summary>
    private static int Integer(string name, string value, int min)
    {
        // A leading sign is allowed, but spaces and thousands separators are not. A number too big
        // for an int, such as 2147483648, also fails here and gets the whole-number message.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new ArgumentException($"The option {name} needs a whole number, not '{value}'.");
        // Reached only with a valid int, so "--frames 0" gets the message that names the minimum,
        // 1.
        if (n < min) throw new ArgumentException($"The option {name} needs a number of at least {min}, not {n}.");
        return n;
    }
}
