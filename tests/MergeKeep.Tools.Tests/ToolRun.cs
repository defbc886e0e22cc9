using MergeKeep.Tools;

namespace MergeKeep.Tools.Tests;

/// <summary>A tools command line run in the test process, with what it printed.</summary>
internal readonly record struct ToolRun(int Code, string Out, string Err)
{
    public static ToolRun Of(string commandLine)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var code = ToolCommands.Run(args, output, error);
        return new ToolRun(code, output.ToString(), error.ToString());
    }

    public override string ToString() => $"exit {Code}\nout:\n{Out}\nerr:\n{Err}";
}
