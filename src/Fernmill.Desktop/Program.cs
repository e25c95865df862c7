/*
 * Parses the arguments, then prints help or version text or returns the app's exit code.
 */
using Fernmill.Desktop;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine("Fernmill: " + e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.HelpText);
    return 0;
}
if (options.Version)
{
    Console.WriteLine(DesktopOptions.VersionText);
    return 0;
}
// Disposed only once Run has returned, since Run holds its token.
using var stop = new StopSignals();
return DesktopApp.Run(options, stop.Token);
