using MergeKeep.Tools;

// Headless tools: the balance check, the simulation benchmark, a headless run, the stored-value fuzz
// and the content lint.
return ToolCommands.Run(args, Console.Out, Console.Error);
