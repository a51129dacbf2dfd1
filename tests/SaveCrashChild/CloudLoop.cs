using System.Globalization;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Timing;
using Platform.TapTap;
using VASK.AOT.Bootstrap;

namespace SaveCrashChild;

/// <summary>
/// A client that keeps saving, syncing and uploading against the TapTap service until killed:
/// an engine on this thread, consent given, the TapTap runtime signed in for one account, and
/// the cloud save bound to it and server "s001". It prints "ready" once its start-up sync is
/// done. In "once" mode it stops after that sync and prints "synced VERSION".
/// </summary>
internal static class CloudLoop
{
    public static int Run(bool once, string serviceAddress, string rootCertificate, string dataFolder, string accountName, int fill)
    {
        var engine = new EngineRuntime(new EngineRuntimeOptions { Clock = new ManualEngineClock(), PersistentDataPath = dataFolder });
        SynchronizationContext.SetSynchronizationContext(engine.SynchronizationContext);
        try
        {
            VaskPrivacyConsent.Accept("1");
            using var sdk = new TapSdk(new TapSdkHostOptions
            {
                ServiceAddress = new Uri(serviceAddress),
                PinnedRootCertificatePath = rootCertificate,
                DataFolder = dataFolder,
                AutoApproveAccount = accountName,
            });
            var tap = VaskTapSdkRuntime.GetOrCreate();
            using (TapSdk.Use(sdk))
            {
                tap.Initialize(SettingsRecordReader.Read<VaskTapSdkSettings>(
                    """{ "_clientId": "test-client", "_clientToken": "test-client-token", "_privacyVersion": "1", "_complianceTimeoutSeconds": 60 }""", "child"));
            }

            var account = Pump(engine, tap.GetOrLoginAsync());
            var accountId = string.IsNullOrWhiteSpace(account.UnionId) ? account.OpenId! : account.UnionId;
            var cloud = VaskTapCloudSaveRuntime.GetOrCreate();
            cloud.Initialize();
            cloud.SetPlayerIdentity(accountId, "s001");
            Pump(engine, cloud.SyncOnBootAsync());
            var version = VaskTapCloudSaveRuntime.GetSaveVersion(VaskTapCloudSaveRuntime.ReadTextFile(VaskTapCloudSaveRuntime.LocalSavePath));
            if (once)
            {
                Console.Out.WriteLine("synced " + version.ToString(CultureInfo.InvariantCulture));
                return 0;
            }

            Console.Out.WriteLine("ready");
            Console.Out.Flush();
            for (var step = 1; ; step++)
            {
                // What downloaded code does: write the save itself, then ask for it to be uploaded.
                VaskTapCloudSaveRuntime.WriteTextAtomically(VaskTapCloudSaveRuntime.LocalSavePath, SaveFixture.Build(++version, fill));
                Pump(engine, cloud.UploadLocalFileAsync());
                if (step % 3 == 0)
                {
                    Pump(engine, cloud.RefreshFromCloudAsync());
                }

                if (step % 5 == 0)
                {
                    cloud.SetPlayerIdentity(accountId, "s001");
                    Pump(engine, cloud.SyncOnBootAsync());
                    version = VaskTapCloudSaveRuntime.GetSaveVersion(VaskTapCloudSaveRuntime.ReadTextFile(VaskTapCloudSaveRuntime.LocalSavePath));
                }
            }
        }
        catch (Exception exception)
        {
            Console.Out.WriteLine("error " + exception.GetType().Name + ": " + exception.Message + (exception.InnerException is { } inner ? " / " + inner.Message : ""));
            return 1;
        }
    }

    private static void Pump(EngineRuntime engine, Task task)
    {
        while (!task.IsCompleted)
        {
            engine.Tick();
            Thread.Sleep(1);
        }

        task.GetAwaiter().GetResult();
    }

    private static T Pump<T>(EngineRuntime engine, Task<T> task)
    {
        Pump(engine, (Task)task);
        return task.Result;
    }
}
