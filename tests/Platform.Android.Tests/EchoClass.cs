/*
 * Gives the call tests a small Java class with predictable answers, reached by method or field
 * name through the simulated runtime. Names it does not know go to the base class, which raises
 * the missing-method or missing-field error.
 */
using Platform.Android;

namespace Platform.Android.Tests;

/// <summary>A test class on the Android side: "echo" returns its single argument, "make" a new object,
/// "callBack" calls the given proxy's method on another thread and waits for it.</summary>
internal sealed class EchoClass() : JavaClass(Name_)
{
    public const string Name_ = "test.Echo";

    public override object? GetStatic(string field) => field == "label" ? "echo" : base.GetStatic(field);

    public override object? CallStatic(string method, IReadOnlyList<object?> args) => method switch
    {
        "echo" => args.Single(),
        "make" => new EchoObject(),
        "callBack" => CallBack(args),
        _ => base.CallStatic(method, args),
    };

    public override JavaObject Construct(IReadOnlyList<object?> args) => new EchoObject();

    private static object? CallBack(IReadOnlyList<object?> args)
    {
        var proxy = JavaArguments.Get<AndroidProxy>(args, 0, Name_, "callBack")!;
        var method = JavaArguments.Get<string>(args, 1, Name_, "callBack")!;
        var rest = args.Skip(2).ToArray();
        Exception? failure = null;
        // An exception that escaped a raw thread would end the process, so it is caught there and
        // thrown again on the calling thread. Join comes before failure is read, so the value is
        // final by then.
        var thread = new Thread(() => failure = Record.Exception(() => proxy.Invoke(method, rest)));
        thread.Start();
        thread.Join();
        return failure is null ? null : throw failure;
    }

    internal sealed class EchoObject : JavaObject
    {
        public override string ClassName => "test.Echo$Item";

        public override object? Call(string method, IReadOnlyList<object?> args) =>
            method == "self" ? this : base.Call(method, args);
    }
}
