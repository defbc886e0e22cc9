using System.CommandLine;
using MergeKeep.Server;
using MergeKeep.Server.Bench;
using MergeKeep.Server.Commands;

// The server's load and benchmark commands; "serve" is the server program itself, which the load
// command starts as child processes of this one.
if (args.Length > 0 && args[0] == "serve") return await ServerProgram.RunAsync(args);
var root = new RootCommand("The game server's load generator and benchmarks.") { LoadCommand.Command(), BenchCommand.Command() };
return await ServerCommandLine.InvokeAsync(root, args, Console.Out, Console.Error);
