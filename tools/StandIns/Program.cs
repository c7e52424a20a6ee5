namespace StandIns;

/// <summary>Runs the stand-in services on their own until Ctrl+C, printing their addresses.</summary>
internal static class Program
{
    private const string Help = """
        Usage: StandIns [--content DIR]
          --content DIR   folder the content server serves (default: package/ next to the program)
          --help          show this help
        Every service binds 127.0.0.1 on a free port; the addresses are printed at start.
        """;

    private static async Task<int> Main(string[] args)
    {
        var options = new StandInOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    options.ContentRoot = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Help);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'.");
                    Console.Error.WriteLine(Help);
                    return 2;
            }
        }

        var quit = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quit.TrySetResult();
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                quit.TrySetResult();
            });

        await using StandInServices services = await StandInServices.StartAsync(options);
        Console.WriteLine($"Server list:  {services.ServerListUrl}");
        Console.WriteLine($"Content:      {services.ContentUrl} (files of {services.ContentRoot})");
        Console.WriteLine($"Game server:  {services.GameServerAddress}");
        Console.WriteLine("Press Ctrl+C to stop.");
        await quit.Task;
        await services.StopAsync();
        return 0;
    }
}
