/*
 * Runs the app with the parsed arguments; a FormatException prints usage and returns 2.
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
return DesktopApp.Run(options);
