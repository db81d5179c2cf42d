/*
 * Hands the arguments and console streams to SlotsApp.Run, whose result becomes the exit code.
 */
using Slots;

return SlotsApp.Run(args, Console.Out, Console.Error);
