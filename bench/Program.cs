/*
 * Passes the arguments to BenchRunner and returns its exit code.
 */
using SixTrials.Bench;

return BenchRunner.Run(args);
