/*
 * Turns the command line into a request, packs it and reports the outcome to the calling build
 * through the exit code. 0 means packed, 1 a failure while packing and 2 bad arguments; error
 * messages go to standard error.
 */
using Platform.Content;

namespace ReleaseBuild;

/// <summary>The release packer the build runs; see <see cref="ReleasePacker"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ReleasePackRequest request;
        try
        {
            request = ReleasePackRequest.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        // Exception types outside the filter below are left to end the process, with their stack
        // trace.
        try
        {
            var manifest = ReleasePacker.Pack(request);
            Console.WriteLine($"[ReleaseBuild] Release {manifest.releaseId}: {manifest.hotfixAssemblyAddresses!.Length} modules, {manifest.requiredSceneAddresses!.Length} scenes -> {request.OutputFolder}");
            return 0;
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("[ReleaseBuild] error: " + ex.Message);
            return 1;
        }
    }
}
