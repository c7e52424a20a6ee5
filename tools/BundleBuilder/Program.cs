/*
 * Checks the argument count, hands both folders to ContentBuilder.Build and turns its result into
 * console text and an exit code: errors go to standard error, the summary to standard output.
 */
namespace BundleBuilder;

/// <summary>Command line: <c>BundleBuilder &lt;contentDir&gt; &lt;outDir&gt;</c>. Exit 0 = built, 1 = content errors, 2 = bad usage.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("Usage: BundleBuilder <contentDir> <outDir>");
            Console.Error.WriteLine("Writes <outDir>/package/ (bundles + manifest_in), <outDir>/resources/ and <outDir>/server/ (the content server's files).");
            return 2;
        }
        try
        {
            BuildResult result = ContentBuilder.Build(args[0], args[1]);
            // Errors are printed before success is checked, so whatever the result lists is shown
            // in either case.
            foreach (string error in result.Errors)
            {
                Console.Error.WriteLine("error: " + error);
            }
            if (!result.Succeeded)
            {
                return 1;
            }
            Console.WriteLine($"Built {result.Bundles.Count} bundle(s) into '{result.PackageDir}', and {result.ServerBundles.Count} bundle(s) with {result.Patches.Count} patch(es) into '{result.ServerDir}'.");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only file and access errors end here, sharing exit code 1 with content errors; other
            // exceptions leave Main unhandled.
            Console.Error.WriteLine($"error: could not write the content build into '{args[1]}': {ex.Message}");
            return 1;
        }
    }
}
