/*
 * Parses the options, starts the services, then waits on one completion source that Ctrl+C and
 * SIGTERM both complete, and finally stops the services. Meanwhile a background loop reads fault
 * specifications from standard input and assigns them to the same services object, so it shares
 * that object with the waiting main path.
 */
namespace StandIns;

/// <summary>Runs the stand-in services on their own until Ctrl+C, printing their addresses.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        // Exit code 2 means a rejected command line, 0 means help or a normal stop.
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

        // Created and hooked up before the services start, so a signal during start-up is
        // remembered and the later wait returns at once.
        var quit = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process before the services are stopped.
            e.Cancel = true;
            // The Try form tolerates a second signal; SetResult would throw.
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
        Console.WriteLine($"Content:      {string.Join(" ", services.ContentUrls)} (files of {services.ContentRoot})");
        Console.WriteLine($"Game server:  {services.GameServerAddress}");
        if (options.ContentFault.Mode != ContentFaultMode.Healthy)
        {
            Console.WriteLine($"Content fault: {options.ContentFault}");
        }
        Console.WriteLine("Type a content fault (e.g. 'wrong-bytes:login' or 'healthy') and Enter to switch it; Ctrl+C stops.");
        // ReadLine blocks, so it runs on a pool thread and is not awaited; a pending read does not
        // keep the process alive.
        _ = Task.Run(() => SwitchFaultsFromInput(services));
        await quit.Task;
        await services.StopAsync();
        return 0;
    }

    // Each line read switches the content server's fault, so a failure and the recovery after it can be shown in one run.
    private static void SwitchFaultsFromInput(StandInServices services)
    {
        // End of input gives null and ends only this loop; the services run on until a signal.
        while (Console.In.ReadLine() is string line)
        {
            if (line.Trim().Length == 0)
            {
                continue;
            }
            // Text that does not parse prints the reason and leaves the current fault in force.
            if (ContentFault.TryParse(line.Trim(), out ContentFault fault, out string? error))
            {
                services.ContentFault = fault;
                Console.WriteLine($"Content fault: {fault}");
            }
            else
            {
                Console.WriteLine(error);
            }
        }
    }
}
