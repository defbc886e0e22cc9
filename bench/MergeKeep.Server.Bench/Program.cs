using MergeKeep.Server;
using MergeKeep.Server.Bench;
using MergeKeep.Server.Commands;

// The server's load and benchmark commands; "serve" is the server program itself, which the load
// command starts as child processes of this one.
const string usage =
    """
    usage: MergeKeep.Server.Bench load [--clients N] [--seconds S] [--instances 1|2] [--store sqlite|postgres] [--data-dir DIR]
           MergeKeep.Server.Bench bench [--seconds S] [--rounds N] [--players N] [--only http|nearme|ratelimit]
    """;

var command = args.Length > 0 ? args[0] : "";
if (command == "serve") return await ServerProgram.RunAsync(args);
return await ServerProgram.ExitCodeAsync(usage, async () => command switch
{
    "load" => await LoadCommand.RunAsync(args[1..]),
    "bench" => await BenchCommand.RunAsync(args[1..]),
    "help" or "--help" => ServerProgram.Help(usage),
    "" => throw new UsageException("give a command, load or bench"),
    _ => throw new UsageException("unknown command \"" + command + "\""),
});
