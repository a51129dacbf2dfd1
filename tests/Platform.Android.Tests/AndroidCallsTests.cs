/*
 * Checks how C# calls reach Android classes, objects and proxies, using a simulated runtime with
 * one registered echo class. The constructor installs that runtime as the current one, which
 * AndroidClass.Find and AndroidObject.Create then use, and Dispose ends the scope. Tests judge a
 * call by its result, by its text in the runtime's call record, by the handles left open, and by
 * the Java class name of the exception on failure.
 */
using Platform.Android;

namespace Platform.Android.Tests;

public sealed class AndroidCallsTests : IDisposable
{
    private readonly SimulatedAndroid _android = new();
    private readonly IDisposable _scope;

    public AndroidCallsTests()
    {
        _android.Register(new EchoClass());
        _scope = AndroidRuntime.Use(_android);
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Each_returned_object_is_its_own_handle_and_open_handles_are_reported_until_released()
    {
        var echo = AndroidClass.Find(EchoClass.Name_);
        var made = echo.CallStatic<AndroidObject>("make")!;
        var same = made.Call<AndroidObject>("self")!;
        // One for the class and two for the item: "self" returns the same Java object, yet its
        // result counts as a separate handle.
        Assert.Equal(3, _android.OpenHandles.Count);

        same.Dispose();
        // A second Dispose does nothing. In particular it does not release the handle of "made",
        // which still works below.
        same.Dispose();
        Assert.Throws<ObjectDisposedException>(() => same.Call("self"));
        // The result is not asked for, so no handle is left for it; the final check would find
        // one.
        made.Call("self");

        made.Dispose();
        echo.Dispose();
        Assert.Empty(_android.OpenHandles);
    }

    /// <summary>
    /// The recorded text keeps the Java type visible: 7 is an int, 7L a long, 0.5D a double, and
    /// strings are quoted.
    /// </summary>
    public static TheoryData<object?, string> Arguments => new()
    {
        { "text", "static test.Echo.echo(\"text\")" },
        { true, "static test.Echo.echo(true)" },
        { 7, "static test.Echo.echo(7)" },
        { 7L, "static test.Echo.echo(7L)" },
        { 0.5, "static test.Echo.echo(0.5D)" },
        { null, "static test.Echo.echo(null)" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Arguments_reach_the_android_side_with_their_type_and_come_back(object? argument, string recorded)
    {
        using var echo = AndroidClass.Find(EchoClass.Name_);
        // The result type must be named at compile time, so the argument's runtime type picks the
        // call. Null matches no type pattern and falls to the last arm, read as an object.
        object? returned = argument switch
        {
            string => echo.CallStatic<string>("echo", argument),
            bool => echo.CallStatic<bool>("echo", argument),
            int => echo.CallStatic<int>("echo", argument),
            long => echo.CallStatic<long>("echo", argument),
            double => echo.CallStatic<double>("echo", argument),
            _ => echo.CallStatic<AndroidObject>("echo", argument),
        };

        Assert.Equal(argument, returned);
        // The last entry is the echo call; finding the class was recorded before it.
        Assert.Equal(recorded, _android.Calls[^1].ToString());
    }

    [Fact]
    public void Objects_and_proxies_travel_as_themselves()
    {
        using var echo = AndroidClass.Find(EchoClass.Name_);
        using var created = AndroidObject.Create(EchoClass.Name_);
        using var back = echo.CallStatic<AndroidObject>("echo", created)!;
        // The two wrappers are separate handles on one Java object, so the targets are compared.
        Assert.Same(created.Target, back.Target);

        var proxy = new RecordingProxy();
        echo.CallStatic("echo", proxy);
        Assert.Equal(
            ["class test.Echo", "new test.Echo()", "static test.Echo.echo(test.Echo$Item)", "static test.Echo.echo(proxy test.Listener)"],
            _android.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void Wrong_argument_and_result_types_and_unknown_names_fail_clearly()
    {
        using var echo = AndroidClass.Find(EchoClass.Name_);
        // A float is refused as a caller's mistake, with ArgumentException and not a Java error.
        Assert.Throws<ArgumentException>(() => echo.CallStatic("echo", 1.5f));
        // The echo returns the string "7", but an int was asked for. JNI finds a method by its
        // signature, return type included, so this counts as a missing method.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<AndroidException>(() => echo.CallStatic<int>("echo", "7")).JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<AndroidException>(() => echo.CallStatic("missing")).JavaClassName);
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<AndroidException>(() => echo.GetStatic<string>("missing")).JavaClassName);
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<AndroidException>(() => AndroidClass.Find("no.Such")).JavaClassName);
        Assert.Equal("echo", echo.GetStatic<string>("label"));

        var other = new SimulatedAndroid();
        other.Register(new EchoClass());
        // Made under another runtime, so its handle means nothing to this one and passing it on is
        // refused.
        AndroidObject foreign;
        using (AndroidRuntime.Use(other))
        {
            foreign = AndroidObject.Create(EchoClass.Name_);
        }

        Assert.Throws<ArgumentException>(() => echo.CallStatic("echo", foreign));
        // Only the echo class is still open: the failed calls left no handle behind, and the
        // foreign object is counted by its own runtime.
        Assert.Single(_android.OpenHandles);
    }

    [Fact]
    public void Injected_faults_throw_or_give_null_and_are_recorded()
    {
        _android.InjectFailure(c => c.Member == "make", "boom");
        _android.InjectNull(c => c.Member == "label");
        using var echo = AndroidClass.Find(EchoClass.Name_);

        Assert.Equal("boom", Assert.Throws<AndroidException>(() => echo.CallStatic<AndroidObject>("make")).Message);
        Assert.Null(echo.GetStatic<string>("label"));
        // Calls that hit a fault are recorded like the others.
        Assert.Equal(["class test.Echo", "static test.Echo.make()", "field test.Echo.label"], _android.Calls.Select(c => c.ToString()));

        // A null from a class lookup becomes an exception, so Find does not hand back a null
        // class. Clearing the faults makes the lookup work again.
        _android.InjectNull(c => c.Kind == AndroidCallKind.FindClass);
        Assert.Throws<AndroidException>(() => AndroidClass.Find(EchoClass.Name_));
        _android.ClearFaults();
        AndroidClass.Find(EchoClass.Name_).Dispose();
    }

    [Fact]
    public void The_android_side_calls_proxy_methods_by_name_on_its_own_thread()
    {
        using var echo = AndroidClass.Find(EchoClass.Name_);
        var proxy = new RecordingProxy();

        // callBack joins its thread before it returns, so the received lines can be read without
        // waiting.
        echo.CallStatic("callBack", proxy, "onError", "code", "message");
        echo.CallStatic("callBack", proxy, "onReward", true, 1, null);

        // The null name prints as nothing, which leaves the trailing space.
        Assert.Equal(["onError code message", "onReward True 1 "], proxy.Received);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, proxy.Threads);
        // The number of arguments must fit as well as the name. An exception thrown by the
        // listener itself comes out as it is, with no reflection wrapper around it.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<AndroidException>(() => proxy.Invoke("onError", "only one")).JavaClassName);
        Assert.Equal("listener failed", Assert.Throws<InvalidOperationException>(() => proxy.Invoke("onFail")).Message);
    }

    [Fact]
    public async Task Calls_without_a_runtime_fail_and_scopes_restore_the_previous_runtime()
    {
        using (AndroidRuntime.Use(new SimulatedAndroid()))
        {
            Assert.NotSame(_android, AndroidRuntime.Current);
        }

        Assert.Same(_android, AndroidRuntime.Current);

        // A flow that did not inherit the scope sees no runtime (nothing is installed process-wide here).
        Task<Exception?> unscoped;
        // Task.Run would otherwise carry the scope's runtime into the task. The suppression must
        // be undone on the thread that began it, so the await comes after this block.
        using (ExecutionContext.SuppressFlow())
        {
            unscoped = Task.Run(() => (Exception?)Record.Exception(() => AndroidClass.Find(EchoClass.Name_)));
        }

        Assert.Equal("java.lang.UnsatisfiedLinkError", Assert.IsType<AndroidException>(await unscoped).JavaClassName);
    }

    private sealed class RecordingProxy() : AndroidProxy("test.Listener")
    {
        public List<string> Received { get; } = new();

        public List<int> Threads { get; } = new();

#pragma warning disable IDE1006 // the listener's Java method names
        public void onError(string code, string message) => Record($"onError {code} {message}");

        public void onReward(bool verified, int amount, string? name) => Record($"onReward {verified} {amount} {name}");

        public void onFail() => throw new InvalidOperationException("listener failed");
#pragma warning restore IDE1006

        private void Record(string line)
        {
            // One lock covers both lists, so a line and its thread id stay at the same index.
            lock (Received)
            {
                Received.Add(line);
                Threads.Add(Environment.CurrentManagedThreadId);
            }
        }
    }
}
