/*
 * The process exit code is whatever number RunAsync returns.
 */
using QEX.Publish;

return await PublishTool.RunAsync(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable).ConfigureAwait(false);
