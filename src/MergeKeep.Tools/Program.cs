/*
 * Picks a tool by the first argument and passes on the rest, so a tool sees just its own options,
 * and the tool's result becomes the exit code. Each test checks the length first, because args[0]
 * would throw on an empty command line.
 */
using MergeKeep.Tools;

// Headless tools: the balance check, the simulation benchmark, a headless run and the stored-value fuzz.
return args.Length > 0 && args[0] == "balance" ? Balance.Run(args[1..])
    : args.Length > 0 && args[0] == "bench" ? SimulationBenchmark.Run(args[1..])
    : args.Length > 0 && args[0] == "run" ? HeadlessRun.Run(args[1..])
    : args.Length > 0 && args[0] == "fuzz" ? Fuzz.Run(args[1..])
    : Usage();

// Reached with no command or an unknown one; 2 is also what Fuzz.Run returns for a bad option.
static int Usage()
{
    Console.WriteLine("""
        usage: dotnet run -c Release --project src/MergeKeep.Tools -- <command> [options]
          balance [--stages N] [--seed S]   a simple player plays from stage 1 and reports each stage
          bench [--frames N] [--seed S] [--enemies N] [--alloc-types] [--lessons]
                                            a heavy wave headless at 100, 400, 800 enemies: cost and allocation per frame
          run [--seconds S]                 runs the game headless and prints the state
          fuzz [--cases N] [--seed S] [--only K] [--errors]
                                            N starts on hostile stored values (each: start, buy,
                                            battle, quit); prints crashes, hangs and stuck loads
                                            (--only K: case K again; --errors: every error logged)
        """);
    return 2;
}
