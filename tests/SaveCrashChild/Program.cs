using VASK.AOT.Bootstrap;

namespace SaveCrashChild;

/// <summary>
/// "loop PATH FILL": writes saves of growing versions to PATH until killed, starting after the
/// version already there, and prints "ready" once the first of them is in place.
/// "write PATH VERSION FILL": writes one save; a failure is printed as "error TYPE: MESSAGE" with exit code 1.
/// "cloud SERVICE ROOT DATA ACCOUNT FILL" and "cloud-once …": a client syncing with the TapTap service (see <see cref="CloudLoop"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var path = args.Length > 1 ? args[1] : "";
        switch (args[0])
        {
            case "loop":
                var fill = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
                var version = File.Exists(path) ? VaskTapCloudSaveRuntime.GetSaveVersion(VaskTapCloudSaveRuntime.ReadTextFile(path)) : 0;
                // The first write also warms up the code, so the kill moments that count are
                // spread over steady writes.
                VaskTapCloudSaveRuntime.WriteTextAtomically(path, SaveFixture.Build(++version, fill));
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                while (true)
                {
                    VaskTapCloudSaveRuntime.WriteTextAtomically(path, SaveFixture.Build(++version, fill));
                }

            case "write":
                try
                {
                    var one = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
                    var length = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
                    VaskTapCloudSaveRuntime.WriteTextAtomically(path, SaveFixture.Build(one, length));
                    Console.Out.WriteLine("written");
                    return 0;
                }
                catch (Exception exception)
                {
                    Console.Out.WriteLine("error " + exception.GetType().Name + ": " + exception.Message);
                    return 1;
                }

            case "cloud" or "cloud-once":
                return CloudLoop.Run(args[0] == "cloud-once", args[1], args[2], args[3], args[4], int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture));

            default:
                Console.Error.WriteLine("usage: loop PATH FILL | write PATH VERSION FILL | cloud[-once] SERVICE ROOT DATA ACCOUNT FILL");
                return 2;
        }
    }
}
