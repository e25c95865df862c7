using System.Threading;
using Fernmill.Engine.Storage;

namespace Fernmill.Engine.Tests.Storage;

/// <summary>
/// The test assembly's entry point. "save-writer DIR" writes a save file in a loop until it is killed; the
/// kill test starts it as a child process. Each write-out holds a counter and a large list filled with the same
/// counter, so a file mixing two write-outs shows.
/// </summary>
public static class SaveWriterProgram
{
    public const string FileName = "KillTest";
    public const int PayloadLength = 40_000;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "save-writer") return RunWriter(args[1]);
        Console.Error.WriteLine("usage: save-writer DIR (the tests run this assembly through dotnet test)");
        return 2;
    }

    private static int RunWriter(string directory)
    {
        // Writing the file takes most of each loop, so a kill at a random moment usually lands inside a write.
        AtomicFile.AfterChunk = () => Thread.Sleep(2);
        var file = SaveFile.Open(FileName, new SaveFileSettings { Encryption = SaveEncryption.Aes }, directory);
        var counter = file.Load("counter", 0);
        while (true)
        {
            counter++;
            file.Save("counter", counter);
            file.Save("payload", Enumerable.Repeat(counter, PayloadLength).ToList());
            file.Save("check", (long)counter * 3);
            if (!file.Sync()) return 1;
            Console.Out.WriteLine(counter);
            Console.Out.Flush();
        }
    }
}
