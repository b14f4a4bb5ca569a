/*
 * Hands the command line to DesktopProgram.Run and returns its result as the exit code.
 */
using Velmora.Desktop;

return DesktopProgram.Run(args);
