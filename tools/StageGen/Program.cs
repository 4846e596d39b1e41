/*
 * Passes the arguments to StageGenCommand.Run, whose result becomes the exit code.
 */
using HoleTown.Tools.StageGen;

return StageGenCommand.Run(args, Console.Out, Console.Error);
