/*
 * Hands the arguments to FrameTracker and exits with its return code.
 */
using Halvoren.TrackFrames;

return FrameTracker.Run(args, Console.Out, Console.Error);
