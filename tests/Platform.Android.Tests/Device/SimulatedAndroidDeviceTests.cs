/*
 * Checks a simulated Android device through the same class and object calls that game code makes:
 * alarms that restart the game, finishing the activity, killing the process, launch intents and
 * the advertising SDK. The constructor builds the device with fixed clocks, a process starter that
 * only records, and a counter in place of real termination, then makes its runtime the current one
 * until Dispose ends the scope. Handles from the helper methods belong to the caller, who must
 * dispose them. One test leaves the simulation and starts real shell processes to prove the
 * relaunch helper.
 */
using System.Diagnostics;
using Platform.Android;
using Platform.Android.Advertising;
using Platform.Android.Device;
using TestSupport;

namespace Platform.Android.Tests.Device;

public sealed class SimulatedAndroidDeviceTests : IDisposable
{
    private const int OwnPid = 4242;
    private readonly CapturingStarter _starter = new();
    private readonly SimulatedAndroidDevice _device;
    private readonly IDisposable _scope;
    /// <summary>
    /// Counts the device's requests to end the process, so the test run itself survives a kill.
    /// </summary>
    private int _terminations;
    private readonly long _clock = 10_000;

    public SimulatedAndroidDeviceTests()
    {
        // The two clocks are far apart, 10,000 and 1,000,000, so an alarm measured against the
        // wrong one gives a plainly wrong delay.
        _device = new SimulatedAndroidDevice(new SimulatedAndroidOptions
        {
            PackageName = "com.example.game",
            ProcessId = OwnPid,
            ElapsedRealtime = () => _clock,
            CurrentTimeMillis = () => 1_000_000,
            Relaunch = () => new RelaunchCommand("/opt/game/Game", ["--server", "local host"]),
            ProcessStarter = _starter,
            TerminateProcess = () => _terminations++,
        });
        _scope = AndroidRuntime.Use(_device.Runtime);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Types 2 and 3 are measured on the elapsed clock: 10,500 - 10,000 is 0.500 s, and 9,000
    /// already lies in the past and is raised to zero. Type 0 uses the wall clock: 1,002,000 -
    /// 1,000,000 is 2.000 s.
    /// </summary>
    [Theory]
    [InlineData(2, 10_500L, "0.500")]
    [InlineData(3, 9_000L, "0.000")]
    [InlineData(0, 1_002_000L, "2.000")]
    public void An_alarm_for_the_launch_intent_relaunches_with_the_original_arguments_after_exit(int type, long triggerAt, string delay)
    {
        using (var activity = CurrentActivity())
        using (var pending = PendingLaunchIntent(activity))
        using (var alarms = activity.Call<AndroidObject>("getSystemService", "alarm")!)
        {
            alarms.Call("setAndAllowWhileIdle", type, triggerAt, pending);
        }

        var helper = Assert.Single(_starter.Started);
        Assert.Equal("/bin/sh", helper.FileName);
        // The first two arguments, which belong to the shell, are skipped. After them come a
        // label, the process to wait for, the delay and the command; "local host" must still be
        // one argument.
        Assert.Equal(["relaunch", "4242", delay, "/opt/game/Game", "--server", "local host"], helper.ArgumentList.Skip(2));
        Assert.True(Assert.Single(_device.Alarms).RelaunchesApplication);
        // Holds because the three handles above were disposed at the end of their using block, and
        // the helper methods released their own.
        Assert.Empty(_device.Runtime.OpenHandles);
    }

    [Fact]
    public void A_bad_alarm_or_a_helper_that_cannot_start_fails_the_call()
    {
        using var activity = CurrentActivity();
        using var pending = PendingLaunchIntent(activity);
        using var alarms = activity.Call<AndroidObject>("getSystemService", "alarm")!;

        // Type 9 is no alarm type. The call after it passes the int 1 where the method takes a
        // long, so no method matches at all.
        Assert.Equal("java.lang.IllegalArgumentException", Assert.Throws<AndroidException>(() => alarms.Call("set", 9, 1L, pending)).JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<AndroidException>(() => alarms.Call("set", 2, 1, pending)).JavaClassName);
        _starter.Failure = new PlatformNotSupportedException("no shell");
        Assert.Contains("no shell", Assert.Throws<AndroidException>(() => alarms.Call("set", 2, 1L, pending)).Message);
        // None of the three failures leaves an alarm behind, not even the last, where the
        // arguments were good and the helper failed to start.
        Assert.Empty(_device.Alarms);
    }

    [Fact]
    public void Finishing_raises_the_window_close_once_and_only_our_own_process_can_be_killed()
    {
        var finished = 0;
        _device.ActivityFinished += () => finished++;
        using (var activity = CurrentActivity())
        {
            activity.Call("finish");
            activity.Call("finishAndRemoveTask");
            Assert.Null(activity.Call<AndroidObject>("getSystemService", "vibrator"));
        }

        using (var process = AndroidClass.Find("android.os.Process"))
        {
            // A process id other than the device's own is ignored without an error.
            process.CallStatic("killProcess", 1);
            Assert.Equal(0, _terminations);
            process.CallStatic("killProcess", process.CallStatic<int>("myPid"));
            // The second kill of the same process is not passed on, so the count stays at 1.
            process.CallStatic("killProcess", OwnPid);
        }

        Assert.Equal(1, finished);
        Assert.Equal(1, _terminations);
        Assert.True(_device.IsActivityFinishing && _device.IsProcessKilled);
    }

    [Fact]
    public void Only_the_installed_package_has_a_launch_intent()
    {
        using var activity = CurrentActivity();
        using var packages = activity.Call<AndroidObject>("getPackageManager")!;
        Assert.Null(packages.Call<AndroidObject>("getLaunchIntentForPackage", "com.other"));
        using var intent = packages.Call<AndroidObject>("getLaunchIntentForPackage", activity.Call<string>("getPackageName"))!;
        // addFlags returns an object with a handle of its own, so even an unused result is
        // disposed. The flags add up: 0x10000000 with 0x8000 gives 0x10008000.
        using (intent.Call<AndroidObject>("addFlags", 0x10000000)) { }
        using (intent.Call<AndroidObject>("addFlags", 0x8000)) { }
        Assert.Equal(0x10008000, intent.Call<int>("getFlags"));
    }

    [Fact]
    public void The_helper_starts_the_command_with_its_arguments_intact_only_after_the_process_ends()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder("relaunch");
        var output = folder.File("arguments.txt");
        // With "sh -c" the first argument after the script becomes $0, here the output file, and
        // the rest become "$@", printed one to a line. They hold a space, a command substitution,
        // a semicolon and quotes, which a shell would alter if it read them again.
        var arguments = new[] { output, "two words", "$(touch injected)", "a;b", "'q\"" };
        var command = new RelaunchCommand("/bin/sh", ["-c", "printf '%s\\n' \"$@\" > \"$0\"", .. arguments]);

        // Stands in for the game's process: it blocks on reading its input and ends once that
        // input is closed, which lets the test choose the moment.
        using var blocker = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", "read line"]) { RedirectStandardInput = true })!;
        using var helper = Process.Start(command.HelperAfterExit(blocker.Id, TimeSpan.Zero))!;
        // Must be checked while the blocker is still running; the command may write only after it
        // has ended.
        Assert.False(File.Exists(output));
        blocker.StandardInput.Close();
        Assert.True(blocker.WaitForExit(10_000));
        Assert.True(helper.WaitForExit(10_000));
        Assert.Equal(arguments.Skip(1), File.ReadAllLines(output));
        // This file would appear in the working directory if the substitution among the arguments
        // had been run.
        Assert.False(File.Exists("injected"));
    }

    [Fact]
    public void The_device_carries_the_advertising_sdk_with_the_faults_the_host_sets()
    {
        using var bridge = AndroidClass.Find(HalvaneJavaBridgeContract.ClassName);
        Assert.Equal("1.0.0-simulated", bridge.CallStatic<string>("getSdkVersion"));

        // The class handle was found before the fault was set and is affected all the same.
        _device.Advertising.Faults = AdvertisingFaults.Parse("jni-exception");
        Assert.Throws<AndroidException>(() => bridge.CallStatic<string>("getSdkVersion"));
    }

    private static AndroidObject CurrentActivity()
    {
        // Only the class handle is released here; the activity's handle goes to the caller.
        using var player = AndroidClass.Find(AndroidPlayer.ClassName);
        return player.GetStatic<AndroidObject>(AndroidPlayer.CurrentActivityField)!;
    }

    private static AndroidObject PendingLaunchIntent(AndroidObject activity)
    {
        using var packages = activity.Call<AndroidObject>("getPackageManager")!;
        using var intent = packages.Call<AndroidObject>("getLaunchIntentForPackage", "com.example.game")!;
        using var pendingIntents = AndroidClass.Find("android.app.PendingIntent");
        return pendingIntents.CallStatic<AndroidObject>("getActivity", activity, 0, intent, 0x14000000)!;
    }

    private sealed class CapturingStarter : IProcessStarter
    {
        public List<ProcessStartInfo> Started { get; } = new();

        public Exception? Failure { get; set; }

        /// <summary>
        /// Throws before recording, so a failed start never shows up in Started.
        /// </summary>
        public void Start(ProcessStartInfo startInfo)
        {
            if (Failure is not null)
            {
                throw Failure;
            }

            Started.Add(startInfo);
        }
    }
}
