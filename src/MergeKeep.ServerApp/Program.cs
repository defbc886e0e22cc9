/*
 * Runs the server program and returns its result as the exit code.
 */
using MergeKeep.Server;

return await ServerProgram.RunAsync(args);
