using System.CommandLine;
using MergeKeep.Server.Operator;

namespace MergeKeep.Server.Commands;

/// <summary>
/// Reads the console's password from standard input (one line, so it stays out of the shell's history
/// and the process list) and prints the hash that goes into Console:PasswordHash.
/// </summary>
public static class OperatorPasswordCommand
{
    public const int MinLength = 12;

    public static Command Command(TextReader input, TextWriter output)
    {
        var command = new Command("operator-password",
            "Reads a password of at least 12 characters on standard input and prints its Console:PasswordHash.");
        command.SetAction((_, _) => RunAsync(input, output));
        return command;
    }

    public static async Task<int> RunAsync(TextReader input, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var password = await input.ReadLineAsync();
        if (password == null || password.Length < MinLength)
            throw new UsageException("give a password of at least 12 characters on standard input, e.g. read -rs P; echo \"$P\" | ... operator-password");
        await output.WriteLineAsync(OperatorPassword.Hash(password));
        return 0;
    }
}
