using MergeKeep.Server.Operator;

namespace MergeKeep.Server.Commands;

/// <summary>
/// Reads the console's password from standard input (one line, so it stays out of the shell's history
/// and the process list) and prints the hash that goes into Console:PasswordHash.
/// </summary>
public static class OperatorPasswordCommand
{
    public const int MinLength = 12;

    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output)
    {
        if (args.Length > 0) throw new UsageException("operator-password takes no arguments; it reads the password on standard input");
        var password = await input.ReadLineAsync();
        if (password == null || password.Length < MinLength)
            throw new UsageException("give a password of at least 12 characters on standard input, e.g. read -rs P; echo \"$P\" | ... operator-password");
        await output.WriteLineAsync(OperatorPassword.Hash(password));
        return 0;
    }
}
