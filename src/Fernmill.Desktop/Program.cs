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
using var stop = new StopSignals();
return DesktopApp.Run(options, stop.Token);
