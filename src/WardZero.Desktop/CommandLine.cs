/*
 * Turns the argument list into one immutable record and refuses bad input before anything acts on
 * it. Parse walks the arguments once, checking numbers and sizes as they come, and after the loop
 * checks which options may stand together, since they can be given in any order. A failure leaves
 * as a CommandLineException whose message is a full sentence, so a caller gets either a complete
 * record or no record. Scene and chapter names, paths and the status file are stored as typed,
 * without a look at whether they exist.
 */
using System.Globalization;

namespace WardZero.Desktop;

/// <summary>The executable's options (see docs/ARCHITECTURE.md, "Command line").</summary>
internal sealed record CommandLine
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means the option was not given; Parse stores only values of 1 or more.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Null means the option was not given; Parse stores only finite values above zero.
    /// </summary>
    public double? Seconds { get; init; }

    /// <summary>A build index or a scene name; null for the start-up scene.</summary>
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public string? Status { get; init; }
    public bool Bench { get; init; }

    /// <summary>A chapter (build index or name) to play a scripted stretch of, unpaced.</summary>
    public string? Probe { get; init; }

    /// <summary>A chapter (build index or name) to switch into from the menu, measuring the switch.</summary>
    public string? Switch { get; init; }

    /// <summary>The 3D view's scale (0.5–1) instead of the host's default.</summary>
    public float? RenderScale { get; init; }

    /// <summary>The window's size in pixels instead of 1280 x 720.</summary>
    public (int Width, int Height)? Size { get; init; }
    public bool Touch { get; init; }
    public bool Help { get; init; }

    /// <summary>A reminder id to show on the desktop and quit (the session timer's call while the game is closed).</summary>
    public int? Notify { get; init; }

    /// <summary>
    /// This text is kept by hand: an option or range changed in Parse has to be changed here too.
    /// The indentation of the closing quotes is stripped from every line, so moving them shifts the
    /// whole text.
    /// </summary>
    public const string Usage = """
        usage: ward-zero [options]
          --headless              no window, no GL, no audio device; fixed 1/60 s frames
          --frames N              stop after N frames
          --seconds S             stop after S seconds of real time (headless: S x 60 frames)
          --scene INDEX|NAME      start in this scene instead of the start-up scene
          --data-dir DIR          preferences, profile, local cloud and logs go here
          --seed N                seed of the gameplay random stream
          --screenshot FILE       save the last frame as PNG before exiting (window only)
          --status FILE           on exit write JSON: scene, sceneIndex, frames, logicMsMedian,
                                  frameMsMedian, frameMsP95, peakMemoryMb, errors, first and
                                  longest frame, draws, and the passes' times (3D, post, UI, present)
          --bench                 draw the reference room (400 lit objects, 8 lights) unpaced and
                                  print the frame-time median and p95
          --probe CHAPTER         play a scripted stretch of a chapter (index or name) unpaced,
                                  print its frame figures and quit
          --switch CHAPTER        open the menu, switch into the chapter (index or name) after
                                  3 s, print the switch's time and longest frame, and quit
          --render-scale S        draw the 3D view at S (0.5-1) of the window's resolution
          --size WxH              open the window at W x H pixels (e.g. 960x720 for 4:3)
          --touch                 show the on-screen touch controls
          --notify ID             show reminder ID (1001 energy, 1002 daily spin) on the desktop if
                                  the profile still waits for it, then quit (the session timer's call)
          --help                  this text
        """;

    /// <summary>Parses the arguments; a bad one throws <see cref="CommandLineException"/> naming it.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        // Each option replaces the record with a changed copy, so a repeated one overwrites the
        // earlier: "--frames 5 --frames 9" leaves 9.
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves the loop's index past it, so the value
            // is not read as an option in the next round. Call it once per option, as a second
            // call would swallow another argument.
            string Value()
            {
                // Two leading dashes mark the next option, so "--scene --bench" fails here instead
                // of looking for a scene called "--bench". A single dash passes, which lets
                // "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new CommandLineException($"{a} needs a value.");
                }
                return args[++i];
            }
            switch (a)
            {
                case "--headless": cl = cl with { Headless = true }; break;
                case "--bench": cl = cl with { Bench = true }; break;
                case "--touch": cl = cl with { Touch = true }; break;
                // Only sets the flag and parsing goes on, so a bad argument later in the list
                // still throws.
                case "--help" or "-h": cl = cl with { Help = true }; break;
                case "--frames":
                    {
                        var v = Value();
                        // The invariant culture makes the same text parse alike on every system.
                        // Zero and negatives parse and are then stopped by the lower bound; a
                        // number too large for an int fails the parse and gets the same message.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                        {
                            throw new CommandLineException($"--frames needs a whole number of at least 1 (got '{v}').");
                        }
                        cl = cl with { Frames = n };
                        break;
                    }
                case "--seconds":
                    {
                        var v = Value();
                        // The finite check is needed because "NaN" parses and is not <= 0, and
                        // "1e999" parses as infinity. Exponents are accepted, so "1e1" means 10
                        // seconds, while "1,5" is refused.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0)
                        {
                            throw new CommandLineException($"--seconds needs a positive number (got '{v}').");
                        }
                        cl = cl with { Seconds = s };
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // Any int will do here, negatives and zero included, so there is no range
                        // check.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                        {
                            throw new CommandLineException($"--seed needs a whole number (got '{v}').");
                        }
                        cl = cl with { Seed = n };
                        break;
                    }
                // From here the text is kept as it is; whether a scene or chapter is an index or a
                // name is left to whoever reads the property.
                case "--scene": cl = cl with { Scene = Value() }; break;
                case "--data-dir": cl = cl with { DataDir = Value() }; break;
                case "--screenshot": cl = cl with { Screenshot = Value() }; break;
                case "--status": cl = cl with { Status = Value() }; break;
                case "--probe": cl = cl with { Probe = Value() }; break;
                case "--switch": cl = cl with { Switch = Value() }; break;
                case "--notify":
                    {
                        var v = Value();
                        // NumberStyles.None allows digits only, so a sign or a space is refused
                        // before IsReminder is asked about the id.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || !WardZero.Game.Services.NotificationManager.IsReminder(id))
                        {
                            throw new CommandLineException($"--notify needs a reminder id, 1001 or 1002 (got '{v}').");
                        }
                        cl = cl with { Notify = id };
                        break;
                    }
                case "--render-scale":
                    {
                        var v = Value();
                        // NaN compares false with both bounds and would slip through without the
                        // finite check. Both ends of the range, 0.5 and 1, are allowed.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float rs) || !float.IsFinite(rs) || rs < 0.5f || rs > 1f)
                        {
                            throw new CommandLineException($"--render-scale needs a number from 0.5 to 1 (got '{v}').");
                        }
                        cl = cl with { RenderScale = rs };
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        // "960x720" splits into two parts; "960" gives one and "1x2x3" three, and
                        // both are refused. "960x" gives an empty second part, which fails to
                        // parse. The count has to be tested first, since the later tests index the
                        // parts, and the bounds come last because they need both numbers.
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            || w is < 320 or > 7680 || h is < 240 or > 4320)
                        {
                            throw new CommandLineException($"--size needs WIDTHxHEIGHT in pixels, from 320x240 to 7680x4320 (got '{v}').");
                        }
                        cl = cl with { Size = (w, h) };
                        break;
                    }
                // Matching is exact and case-sensitive, and a value must be its own argument:
                // "--size=960x720" and a stray word both end up here.
                default: throw new CommandLineException($"Unknown option '{a}'.");
            }
        }
        // These checks wait for the end of the loop so that the order of the options makes no
        // difference. The first one that fails decides the message.
        if (cl.Headless && cl.Screenshot is not null)
        {
            throw new CommandLineException("--screenshot needs the window; it cannot be used with --headless.");
        }
        if (cl.Headless && (cl.Bench || cl.Probe is not null || cl.Switch is not null))
        {
            // If several of the three are set, the message names the first in the order bench,
            // probe, switch.
            throw new CommandLineException($"{(cl.Bench ? "--bench" : cl.Probe is not null ? "--probe" : "--switch")} measures drawing; it cannot be used with --headless.");
        }
        if (cl.Probe is not null && (cl.Bench || cl.Scene is not null))
        {
            throw new CommandLineException("--probe picks its own scene; it cannot be used with --bench or --scene.");
        }
        // The pair of --switch and --probe is refused here; the check above does not look at
        // --switch.
        if (cl.Switch is not null && (cl.Bench || cl.Scene is not null || cl.Probe is not null))
        {
            throw new CommandLineException("--switch starts in the menu; it cannot be used with --bench, --scene or --probe.");
        }
        if (cl.Notify is not null && (cl.Headless || cl.Bench || cl.Switch is not null || cl.Probe is not null || cl.Scene is not null || cl.Screenshot is not null || cl.Frames is not null || cl.Seconds is not null))
        {
            throw new CommandLineException("--notify shows one reminder and quits; it takes only --data-dir besides.");
        }
        return cl;
    }
}

/// <summary>
/// Its own type lets a caller tell a mistyped command line from any other failure.
/// </summary>
internal sealed class CommandLineException(string message) : Exception(message);
