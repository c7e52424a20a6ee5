namespace StandIns;

/// <summary>Runs the stand-in services on their own until Ctrl+C, printing their addresses.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (!StandInCommandLine.TryParse(args, out StandInOptions options, out bool showHelp, out string? error))
        {
            Console.Error.WriteLine("StandIns: " + error);
            Console.Error.WriteLine(StandInCommandLine.Help);
            return 2;
        }
        if (showHelp)
        {
            Console.WriteLine(StandInCommandLine.Help);
            return 0;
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
