/*
 * Turns the program's argument list into a CommandLine object, or throws CommandLineException with
 * a message about the argument or combination that was refused. Parse walks the list once with a
 * shared index, offering each argument first to the general options and then to those of the
 * current mode; an option that takes values moves the index over them. The word "worldgen"
 * switches the mode, so it decides which options are understood after it. Rules that involve
 * several options are checked only after the whole list has been read, which lets options of one
 * mode come in any order.
 */
using System.Globalization;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;

namespace Blockfield;

/// <summary>A command line that could not be understood.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The options of the program, parsed from its arguments.</summary>
public sealed class CommandLine
{
    /// <summary>The tool mode that prints what one world seed generates in given chunks.</summary>
    public const string WORLDGEN = "worldgen";

    /// <summary>
    /// The raw string drops the indentation of its closing quotes from every line, so the text must
    /// stay at least that far in. Its numbers are typed by hand: the range shown for
    /// --render-distance, for instance, has to be kept in step with the GameSettings constants that
    /// the parser checks against.
    /// </summary>
    public const string HelpText =
        """
        Usage: blockfield [options] [--scene NAME] [--render-distance N] [--draw-stats] [--occlusion on|off]
                          [--merge on|off]
                          [--headless (--frames N [--fly SPEED] | --until-started)]
               blockfield [options] worldgen --seed S --chunk X Z [--chunk X Z ...] [--dump FILE] [--mesh]

        Options:
          --data-dir DIR     keep worlds, settings and screenshots in DIR
                             (default: $BLOCKFIELD_DATA_DIR, else the per-user data folder)
          --help             show this text
          --scene NAME       the scene to start in (default: the first scene, Start;
                             headless: Game)
          --render-distance N
                             show N chunks around the camera (1 to 32, default 16); kept in the
                             stored settings for later runs. Lower it (e.g. 6) on weak
                             machines or software rendering
          --workers on|off   generate terrain on worker threads ahead of the main thread (on,
                             the default) or all of it on the main thread; kept in the stored
                             settings. What the game shows is the same either way

          --draw-stats       print once a second what the renderer drew, averaged over that second:
                             draw fps F frame ms T sections D/C chunks D/C triangles N calls N
                             (sections and chunks drawn/considered; headless runs count without drawing)
          --occlusion on|off start with occlusion culling on or off for this run (default: the
                             stored setting "OcclusionCulling", on); off culls by the view alone
          --merge on|off     window: start with neighbouring faces that look alike merged into
                             larger ones for drawing (fewer triangles, the same picture) or not,
                             for this run (default: the stored setting "MergedFaces", on)

        Without --headless the game opens in a window (F11: fullscreen, F4: panorama screenshot).
          --quit-after N     close the window by itself after N frames, as if the player
                             closed it (a smoke run of the window, its drawing and sound)
        Headless: the scene runs without a window, drawing or sound, on a clock of 0.02 s per frame.
          --headless         run without a window
          --frames N         run N frames (with --until-started: at most N, default 100000)
          --until-started    stop after the frame in which start-up finished;
                             exit code 1 if it did not finish
          --edit             after start-up (headless or in the window), change one block
                             every 50 ms of wall-clock time high above the start (prints
                             "editing" when it begins and "edits N" at the end): a run
                             whose changes must be saved
          --fly SPEED        after start-up, fly as a spectator along +x at SPEED blocks per
                             second for the N frames of --frames (start-up frames not counted;
                             exit code 1 if start-up did not finish within 100000 frames)
        The log goes to DIR/blockfield.log (DIR the data folder); at the end three lines are printed:
          the seed label's text, e.g. "Seed: 1234 / Chunks (Q:8 R:0 A:256 M:396)"
          frames N           (the frames that ran)
          startup T s        (wall-clock seconds from the first frame to the end of
                              start-up, or "startup unfinished")
        With --fly six more lines report the flight's frames (times in milliseconds of wall clock):
          frame ms p50 P p95 P p99 P max M     (the whole frame)
          frames over 16.7 ms N, over 33 ms N
          world ms p99 P max M                 (the streaming update on the main thread)
          alloc KiB per frame median A max A   (bytes allocated on the main thread)
          memory resident R MiB, managed M MiB (at the end of the flight)
          gc G0 G1 G2, longest pause P ms      (collections per generation during the flight)

        worldgen: generates chunks of a fresh world with seed S (0 is the seed 0 itself)
        exactly as the game does, without reading or writing any saved world, and prints
        for each chunk, in the order given:
          one line per scheduled structure, in build order: TYPE x y z seed
            (the type's name, the chunk-local anchor, the structure's seed)
          blocks HASH
            (lower-case hex SHA-256 of the chunk's 65,536 block ids after its details pass,
             in x, y, z order with z innermost: byte (x * 256 + y) * 16 + z)
          --seed S           the world seed, a signed 32-bit integer
          --chunk X Z        a chunk position; may be given several times
          --dump FILE        also write the block bytes of every chunk, one after another, to FILE
          --mesh             also build each chunk's renderable mesh from its 3 x 3 block, exactly
                             as the game's streaming does (lines below)
        with --mesh, after the blocks line:
          faces N
            (the faces of the mesh, one quad each)
          light HASH
            (SHA-256 of the build's light map: 48 x 256 x 48 bytes in [mx][y][mz] order,
             mz innermost, the chunk at mx and mz 16 to 31)
          vertices HASH
            (SHA-256 of the vertex stream in mesh order, 36 bytes per vertex: position x, y, z,
             normal x, y, z, texture coordinate x, y as little-endian 32-bit floats, then the
             colour's r, g, b, a bytes)

        """;

    /// <summary>
    /// When true, the combination rules were not applied, so the other properties may hold an
    /// incomplete or contradictory set.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>
    /// The directory exactly as typed, or null when the option was not given; nothing here checks
    /// that it exists.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>The tool mode, or null to run the game.</summary>
    public string? Mode { get; private set; }

    /// <summary>
    /// Nullable because 0 is a valid seed: null means that no seed was given, which worldgen
    /// refuses.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// Chunk positions in the order given. Repeated positions are kept, so the same chunk may
    /// appear twice.
    /// </summary>
    public List<Int2> Chunks { get; } = new();

    /// <summary>
    /// The file name as typed, or null for no dump; parsing does not open it.
    /// </summary>
    public string? Dump { get; private set; }

    /// <summary>worldgen also builds and hashes each chunk's mesh.</summary>
    public bool Mesh { get; private set; }

    /// <summary>Run the game without a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run headless (the cap with <see cref="UntilStarted"/>).</summary>
    public int? Frames { get; private set; }

    /// <summary>Stop headless after the frame in which start-up finished.</summary>
    public bool UntilStarted { get; private set; }

    /// <summary>Frames after which the window closes by itself, or null to run until the player closes it.</summary>
    public int? QuitAfter { get; private set; }

    /// <summary>The render distance to keep in the stored settings, or null to keep the stored one.</summary>
    public int? RenderDistance { get; private set; }

    /// <summary>Print the renderer's counts once a second.</summary>
    public bool DrawStats { get; private set; }

    /// <summary>Occlusion culling for this run (the stored setting when null); not stored.</summary>
    public bool? Occlusion { get; private set; }

    /// <summary>Merged faces in the window for this run (the stored setting when null); not stored.</summary>
    public bool? Merge { get; private set; }

    /// <summary>Whether to generate terrain on worker threads, kept in the stored settings; null to keep the stored choice.</summary>
    public bool? WorkerThreads { get; private set; }

    /// <summary>Headless flight: the camera's speed along +x in blocks per second after start-up, or null for no flight.</summary>
    public float? Fly { get; private set; }

    /// <summary>Headless: after start-up, change a block every 50 ms of wall-clock time (a run with changes to save).</summary>
    public bool Edit { get; private set; }

    /// <summary>The scene to start in, or null for the default.</summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// Reads all arguments and returns the finished options. An empty list is valid and gives a
    /// windowed game with every optional value null. An option given twice keeps its last value,
    /// except --chunk, which adds to the list.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        // The handlers advance i over the values they consume, so the loop's own step only has to
        // pass the last one. For "--chunk 3 -2" at index 0, i is 2 on return and the next option
        // is read at 3.
        for (int i = 0; i < args.Count; i++)
        {
            // The || stops at the first handler that accepts, so an argument is consumed once.
            // Mode is tested as it stands at this point: "worldgen --seed 5" works, while "--seed
            // 5 worldgen" fails at --seed because the mode is still null, and "worldgen --frames
            // 5" fails at --frames.
            bool known = result.TryGeneralOption(args, ref i)
                || (result.Mode == WORLDGEN && result.TryWorldgenOption(args, ref i))
                || (result.Mode == null && result.TryGameOption(args, ref i));
            if (!known)
            {
                // A handler that returns false has not moved i, so args[i] is still the argument
                // that nobody accepted.
                throw new CommandLineException($"Unknown option '{args[i]}'.");
            }
        }

        // A request for help is valid alone or beside incomplete options, such as "--help
        // --headless". Unknown options and bad values have already thrown by now, with or without
        // --help.
        if (!result.Help)
        {
            result.CheckComplete();
        }

        return result;
    }

    /// <summary>The mode word and the options that mean the same in every mode.</summary>
    private bool TryGeneralOption(IReadOnlyList<string> args, ref int i)
    {
        switch (args[i])
        {
            // The mode word may follow the general options, as in "--data-dir DIR worldgen ...".
            case WORLDGEN when Mode == null:
                // The guard on Mode lets the word count only once; a second "worldgen" falls to
                // the default case and ends as an unknown option.
                Mode = WORLDGEN;
                return true;
            case "--help":
            case "-h":
                Help = true;
                return true;
            case "--data-dir":
                DataDir = Value(args, ref i);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Options understood once the mode is worldgen. Returns false with i unmoved when the argument
    /// is none of them, and throws when a value is missing or malformed.
    /// </summary>
    private bool TryWorldgenOption(IReadOnlyList<string> args, ref int i)
    {
        switch (args[i])
        {
            case "--seed":
                // Arguments are evaluated left to right, so args[i] is read as the option's name
                // before Value moves i on to the number.
                Seed = Integer(args[i], Value(args, ref i));
                return true;
            case "--chunk":
                // The name is saved first because two Value calls follow, and after them args[i]
                // would be the z number.
                string option = args[i];
                int x = Integer(option, Value(args, ref i));
                int z = Integer(option, Value(args, ref i));
                // Reached only when both numbers parsed, so no half-read position enters the list.
                Chunks.Add(new Int2(x, z));
                return true;
            case "--dump":
                Dump = Value(args, ref i);
                return true;
            case "--mesh":
                Mesh = true;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The options of a game run, in a window or headless.</summary>
    private bool TryGameOption(IReadOnlyList<string> args, ref int i)
    {
        switch (args[i])
        {
            case "--headless":
                Headless = true;
                return true;
            case "--frames":
                // Zero is accepted here, whereas --quit-after below needs at least 1.
                Frames = Count(args, ref i, 0);
                return true;
            case "--quit-after":
                QuitAfter = Count(args, ref i, 1);
                return true;
            case "--until-started":
                UntilStarted = true;
                return true;
            case "--render-distance":
                // With two bounds this picks the Count overload that checks a range; both ends are
                // allowed.
                RenderDistance = Count(args, ref i, GameSettings.MIN_RENDER_DISTANCE, GameSettings.MAX_RENDER_DISTANCE);
                return true;
            case "--workers":
                string option = args[i];
                string value = Value(args, ref i);
                // The match is exact and case-sensitive, so "On" or "true" is refused. The
                // property stays null unless the option appears, which keeps "off" distinct from
                // "not given".
                WorkerThreads = value switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new CommandLineException($"Option '{option}' needs 'on' or 'off', not '{value}'."),
                };
                return true;
            case "--edit":
                Edit = true;
                return true;
            case "--fly":
                Fly = Speed(args, ref i);
                return true;
            case "--scene":
                Scene = Value(args, ref i);
                return true;
            case "--draw-stats":
                DrawStats = true;
                return true;
            case "--occlusion":
                Occlusion = Value(args, ref i) switch
                {
                    "on" => true,
                    "off" => false,
                    string other => throw new CommandLineException($"'--occlusion' takes 'on' or 'off', not '{other}'."),
                };
                return true;
            case "--merge":
                Merge = Value(args, ref i) switch
                {
                    "on" => true,
                    "off" => false,
                    string other => throw new CommandLineException($"'--merge' takes 'on' or 'off', not '{other}'."),
                };
                return true;
            default:
                return false;
        }
    }

    /// <summary>Rejects a command line whose mode lacks what it needs or mixes options that do not go together.</summary>
    private void CheckComplete()
    {
        if (Mode == WORLDGEN)
        {
            // Tests for null and not for 0, so "--seed 0" passes.
            if (Seed == null)
            {
                throw new CommandLineException("worldgen needs '--seed S'.");
            }

            if (Chunks.Count == 0)
            {
                throw new CommandLineException("worldgen needs at least one '--chunk X Z'.");
            }
        }
        else if (Mode == null)
        {
            // The checks run from top to bottom and the first that fails supplies the message, so
            // later ones may rely on earlier ones: past this point, Frames or UntilStarted implies
            // Headless.
            if ((Frames != null || UntilStarted) && !Headless)
            {
                throw new CommandLineException("'--frames' and '--until-started' need '--headless'.");
            }

            // Giving the option at all is what counts, so "--merge off" is refused in a headless
            // run just like "--merge on".
            if (Merge != null && Headless)
            {
                throw new CommandLineException("'--merge' is for the window; a headless run uploads nothing to merge.");
            }

            if (QuitAfter != null && Headless)
            {
                throw new CommandLineException("'--quit-after' is for the window; headless runs use '--frames'.");
            }

            // A flight lasts for the N frames of --frames, so that count must be present. This
            // stands before the general headless check below, so "--headless --fly 10" gets the
            // message about --fly. A speed of 0 also counts as a flight.
            if (Fly != null && (!Headless || Frames == null || UntilStarted))
            {
                throw new CommandLineException("'--fly' needs '--headless' and '--frames N', without '--until-started'.");
            }

            // In the window --draw-stats and --edit may be combined; only the headless pairing is
            // refused.
            if (DrawStats && Headless && (Fly != null || Edit))
            {
                throw new CommandLineException("'--draw-stats' goes with the window or a plain headless run, not with '--fly' or a headless '--edit', whose frames report themselves.");
            }

            if (Edit && (Fly != null || UntilStarted))
            {
                throw new CommandLineException("'--edit' goes with '--frames N' (headless) or the window, not with '--fly' or '--until-started'.");
            }

            // A headless run needs something that ends it. Either option will do, and both
            // together are allowed, with --frames then acting as the cap.
            if (Headless && Frames == null && !UntilStarted)
            {
                throw new CommandLineException("--headless needs '--frames N' or '--until-started'.");
            }
        }
    }

    /// <summary>The option's integer value, which must be at least <paramref name="least"/>.</summary>
    private static int Count(IReadOnlyList<string> args, ref int i, int least)
    {
        // Saved before Value moves i, so that the message names the option and not its value.
        string option = args[i];
        int count = Integer(option, Value(args, ref i));
        if (count < least)
        {
            throw new CommandLineException($"Option '{option}' needs a count of {least} or more.");
        }

        return count;
    }

    /// <summary>The option's speed in blocks per second: a finite number of 0 or more.</summary>
    private static float Speed(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        string text = Value(args, ref i);
        // The invariant culture makes the point the decimal sign on every machine, and exponents
        // work: "1e2" gives 100. The finite test is needed besides the sign test because "NaN"
        // parses and NaN < 0 is false.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float speed) || !float.IsFinite(speed) || speed < 0f)
        {
            throw new CommandLineException($"Option '{option}' needs a speed of 0 or more in blocks per second, not '{text}'.");
        }

        return speed;
    }

    /// <summary>The option's integer value, which must lie within <paramref name="least"/> to <paramref name="most"/>.</summary>
    private static int Count(IReadOnlyList<string> args, ref int i, int least, int most)
    {
        string option = args[i];
        int count = Integer(option, Value(args, ref i));
        // Both bounds are inclusive: with 1 to 32, the values 1 and 32 pass while 0 and 33 throw.
        if (count < least || count > most)
        {
            // The refused count may be negative, and the invariant culture keeps its minus sign
            // the same under every locale.
            throw new CommandLineException(string.Create(CultureInfo.InvariantCulture, $"Option '{option}' needs a count from {least} to {most}, not {count}."));
        }

        return count;
    }

    /// <summary>
    /// Moves i on to the next argument and returns it, leaving i on the value as the loop in Parse
    /// expects.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new CommandLineException($"Option '{args[i]}' needs a value.");
        }

        // The text is taken as it stands, even with a leading dash, which is what lets "--chunk -1
        // 4" read a negative coordinate.
        return args[++i];
    }

    /// <summary>
    /// Parses a whole number for the named option. A leading + or - is allowed; spaces, digit
    /// separators, decimals and values outside 32 bits are refused, so "-5" passes while "1,000"
    /// and "2147483648" throw.
    /// </summary>
    private static int Integer(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            throw new CommandLineException($"Option '{option}' needs a signed 32-bit integer, not '{text}'.");
        }

        return value;
    }
}
