/*
 * Passes the arguments and console streams to TableRunner and returns its exit code.
 */
using SixTrials.DifficultyTable;

return TableRunner.Run(args, Console.Out, Console.Error);
