/*
 * Turns the tools' arguments into a run of one subcommand and returns its exit code. Run builds a
 * fresh command tree, parses the arguments, then either refuses them with the errors and a help
 * hint or invokes the chosen command's action. The option helpers give each numeric flag a
 * checking parser, so a bad number becomes a parse error and no action starts. The two writers
 * travel in the invocation configuration, where the actions pick them up to hand on to the tools.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace MergeKeep.Tools;

/// <summary>
/// The tools' command line: one command each, every flag checked before anything runs. A flag the
/// command does not know, a value that is no whole number or out of its range, a missing command:
/// each says what was wrong on standard error and exits 2, nothing run. The commands' own exit codes
/// stand as they are (0 done, 1 a fault found).
/// </summary>
public static class ToolCommands
{
    /// <summary>The exit code of a command line that was refused.</summary>
    public const int Refused = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var parsed = Commands().Parse(args);
        // The action, not the error list, decides: a request for help has an action of its own, so
        // it goes on to Invoke and is not refused.
        if (parsed.Action is ParseErrorAction)
        {
            foreach (var e in parsed.Errors) error.WriteLine(e.Message);
            error.WriteLine($"see: {string.Join(' ', Path(parsed.CommandResult))} --help");
            return Refused;
        }
        // The actions read Output and Error back from this configuration, so a caller that passes
        // its own writers captures what the tools print through them.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static RootCommand Commands()
    {
        var root = new RootCommand("MergeKeep's headless tools: each runs the real game on a stepped clock.");
        root.Subcommands.Add(Balance());
        root.Subcommands.Add(Bench());
        root.Subcommands.Add(Run());
        root.Subcommands.Add(Fuzz());
        root.Subcommands.Add(Lint());
        return root;
    }

    private static Command Balance()
    {
        var stages = Whole("--stages", "the last stage the simple player plays", 40, 1, 10_000);
        var seed = Seed();
        var command = new Command("balance", "A simple player plays from stage 1 and reports each stage: won or lost, coins, gems and the field.") { stages, seed };
        // The full name is needed because plain Balance means the method of this class here; Fuzz
        // below is written out for the same reason.
        command.SetAction(r => MergeKeep.Tools.Balance.Run(r.GetValue(stages), r.GetValue(seed), r.InvocationConfiguration.Output));
        return command;
    }

    private static Command Bench()
    {
        var frames = Whole("--frames", "frames measured per wave", 1200, 1, 1_000_000);
        var seed = Seed();
        // Null when the flag is absent, which lets the benchmark tell one chosen wave size from
        // its usual three.
        var enemies = OptionalWhole("--enemies", "one wave of this many enemies instead of 100, 400 and 800", 1, 10_000);
        var types = new Option<bool>("--alloc-types") { Description = "also count what allocates, by type" };
        var lessons = new Option<bool>("--lessons") { Description = "keep the first stage's lessons running" };
        var command = new Command("bench", "The heavy wave headless at 100, 400 and 800 enemies: cost and allocation per frame, with the physics grid and with plain list walks.")
        {
            frames, seed, enemies, types, lessons,
        };
        command.SetAction(r => SimulationBenchmark.Run(r.GetValue(frames), r.GetValue(seed), r.GetValue(enemies), r.GetValue(types), r.GetValue(lessons),
            r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    private static Command Run()
    {
        var seconds = Whole("--seconds", "simulated seconds to run", 5, 0, 86_400);
        var seed = Seed();
        var command = new Command("run", "Runs the game headless from \"Loading\" on a throwaway profile and prints the state it reached.") { seconds, seed };
        command.SetAction(r => HeadlessRun.Run(r.GetValue(seconds), r.GetValue(seed), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    private static Command Fuzz()
    {
        var cases = Whole("--cases", "starts on hostile stored values", 1000, 1, 10_000_000);
        var seed = Seed();
        // Case 0 is a valid K, so no number could mean "not given"; the nullable option keeps the
        // two apart.
        var only = OptionalWhole("--only", "run case K alone again", 0, int.MaxValue, "K");
        var errors = new Option<bool>("--errors") { Description = "also print every error the game logged, by count" };
        var command = new Command("fuzz", "N starts on hostile stored values (each: start, buy, battle, quit); prints crashes, hangs and stuck loads, exits 1 on any crash or hang.")
        {
            cases, seed, only, errors,
        };
        command.SetAction(r => MergeKeep.Tools.Fuzz.Run(r.GetValue(cases), r.GetValue(seed), r.GetValue(only), r.GetValue(errors),
            r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    private static Command Lint()
    {
        var command = new Command("lint", "Checks the content of every scene as the player meets it; exits 1 on any fault.");
        command.SetAction(r => ContentLintCommand.Run(r.InvocationConfiguration.Output));
        return command;
    }

    /// <summary>
    /// Every int is allowed, negative ones too, so only text that is no int is refused. Without the
    /// flag the seed is 1, the same on each run.
    /// </summary>
    private static Option<int> Seed() =>
        new("--seed") { Description = "seed of the game's random source", HelpName = "S", DefaultValueFactory = static _ => 1, CustomParser = r => Parse(r, "--seed", int.MinValue, int.MaxValue) };

    /// <summary>
    /// The same min and max feed the help text and the check, so the two cannot drift apart. The
    /// fallback comes from the factory and does not pass through Parse, so pick one inside the
    /// range.
    /// </summary>
    private static Option<int> Whole(string name, string description, int fallback, int min, int max) => new(name)
    {
        Description = $"{description}, {Range(min, max)}",
        HelpName = "N",
        DefaultValueFactory = _ => fallback,
        CustomParser = r => Parse(r, name, min, max),
    };

    /// <summary>
    /// There is no default factory here, so an absent flag reads as null; a given one is checked
    /// just as in Whole.
    /// </summary>
    private static Option<int?> OptionalWhole(string name, string description, int min, int max, string helpName = "N") => new(name)
    {
        Description = $"{description}, {Range(min, max)}",
        HelpName = helpName,
        CustomParser = r => Parse(r, name, min, max),
    };

    /// <summary>
    /// A max of int.MaxValue stands for no upper limit: 0 with it gives "0 or more", while 1 and
    /// 10000 give "1 to 10000".
    /// </summary>
    private static string Range(int min, int max) =>
        max == int.MaxValue ? $"{min.ToString(CultureInfo.InvariantCulture)} or more" : $"{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>A whole number in its range, or an error naming the flag, the range and what was given.</summary>
    private static int Parse(ArgumentResult result, string name, int min, int max)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Digits with an optional leading sign pass, so "+5" is 5; "1,000", "1.5" and a number too
        // large for an int all fail and end in the same error.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        // The unbounded case must be tested first, since its max also matches the second test and
        // would print int.MinValue as a limit. For --stages 0 the last case gives "a whole number
        // from 1 to 10000".
        var wanted = min == int.MinValue && max == int.MaxValue ? "a whole number"
            : max == int.MaxValue ? $"a whole number of {Range(min, max)}"
            : $"a whole number from {Range(min, max)}";
        result.AddError($"{name} wants {wanted}, not \"{text}\"");
        // A filler to satisfy the return type: the error just added gets the command line refused,
        // so no action reads this 0, even where 0 is out of range.
        return 0;
    }

    /// <summary>
    /// The walk goes from the innermost command up to the root, and the stack turns it round, so a
    /// bad flag of bench yields the executable's name and then "bench".
    /// </summary>
    private static IEnumerable<string> Path(SymbolResult? result)
    {
        var names = new Stack<string>();
        for (var r = result; r != null; r = r.Parent)
            if (r is CommandResult c) names.Push(c.Command is RootCommand ? RootCommand.ExecutableName : c.Command.Name);
        return names;
    }
}
