/*
 * Checks the simulated org.json.JSONObject through the calls game code makes on it: what put
 * stores, replaces, removes and refuses, and how the result prints. The constructor makes a fresh
 * SimulatedAndroid the current runtime, which AndroidObject.Create depends on, and Dispose ends
 * that.
 */
using Platform.Android;

namespace Platform.Android.Tests;

public sealed class SimulatedJsonObjectTests : IDisposable
{
    private readonly SimulatedAndroid _android = new();
    private readonly IDisposable _scope;

    public SimulatedJsonObjectTests() => _scope = AndroidRuntime.Use(_android);

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Put_keeps_each_value_with_its_type_in_insertion_order_and_returns_the_object()
    {
        using var json = AndroidObject.Create(SimulatedJsonObject.JavaClassName);
        using var nested = AndroidObject.Create(SimulatedJsonObject.JavaClassName);
        nested.Call("put", "n", 1);

        // put hands back a second handle to the same underlying object, which has to be disposed
        // apart from the first.
        using (var returned = json.Call<AndroidObject>("put", "space_id", 12L)!)
        {
            Assert.Same(json.Target, returned.Target);
        }

        json.Call("put", "reward_amount", 1);
        json.Call("put", "ratio", 0.5);
        json.Call("put", "name", "金币");
        json.Call("put", "flag", true);
        json.Call("put", "inner", nested);
        json.Call("put", "space_id", 13L); // a key put again keeps its place
        json.Call("put", "flag", null); // null removes

        var target = (SimulatedJsonObject)json.Target;
        // Six keys were put and one removed, which leaves five. The space id is 13 but still
        // stands first, and int, long and double keep their own types.
        Assert.Equal(
            [("space_id", (object)13L), ("reward_amount", 1), ("ratio", 0.5), ("name", "金币"), ("inner", nested.Target)],
            target.Entries.Select(e => (e.Key, e.Value)));
        Assert.Equal("""{"space_id":13,"reward_amount":1,"ratio":0.5,"name":"\u91D1\u5E01","inner":{"n":1}}""", json.Call<string>("toString"));
        Assert.Equal(5, json.Call<int>("length"));
        Assert.True(json.Call<bool>("has", "ratio"));
        Assert.False(json.Call<bool>("has", "flag"));
    }

    /// <summary>
    /// An attribute cannot carry the object under test, so the string "self" marks the row that
    /// puts the object into itself.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "org.json.JSONException")]
    [InlineData("nan", double.NaN, "org.json.JSONException")]
    [InlineData("inf", double.PositiveInfinity, "org.json.JSONException")]
    [InlineData("self", "self", "org.json.JSONException")]
    public void Put_refuses_what_android_refuses(string? key, object value, string javaClass)
    {
        using var json = AndroidObject.Create(SimulatedJsonObject.JavaClassName);
        var argument = value is "self" ? json : value;

        Assert.Equal(javaClass, Assert.Throws<AndroidException>(() => json.Call("put", key, argument)).JavaClassName);
        // A refused put leaves the object as it was, here empty.
        Assert.Equal(0, json.Call<int>("length"));
    }

    [Fact]
    public void Only_the_constructor_without_arguments_exists()
    {
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<AndroidException>(() => AndroidObject.Create(SimulatedJsonObject.JavaClassName, "{}")).JavaClassName);
        // The failed creation must not leave a handle open.
        Assert.Empty(_android.OpenHandles);
    }
}
