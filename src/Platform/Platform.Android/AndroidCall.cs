using System.Globalization;

namespace Platform.Android;

/// <summary>
/// One call that reached the Android side, with its arguments as the Android side saw them
/// (texts, boxed primitives, <see cref="JavaObject"/>s, <see cref="AndroidProxy"/>s or null).
/// </summary>
public sealed record AndroidCall(AndroidCallKind Kind, string ClassName, string Member, IReadOnlyList<object?> Arguments)
{
    /// <summary>
    /// A readable form for call-sequence checks: "class android.os.Process",
    /// "static android.os.Process.killProcess(42)", "field x.Player.currentActivity",
    /// "new org.json.JSONObject()", "android.content.Intent.addFlags(268468224)".
    /// 64-bit integers end in "L", texts are quoted, objects show their class, proxies their interface.
    /// </summary>
    public override string ToString() => Kind switch
    {
        AndroidCallKind.FindClass => "class " + ClassName,
        AndroidCallKind.GetStatic => $"field {ClassName}.{Member}",
        AndroidCallKind.CallStatic => $"static {ClassName}.{Member}({FormatArguments()})",
        AndroidCallKind.Construct => $"new {ClassName}({FormatArguments()})",
        _ => $"{ClassName}.{Member}({FormatArguments()})",
    };

    private string FormatArguments() => string.Join(", ", Arguments.Select(Format));

    private static string Format(object? value) => value switch
    {
        null => "null",
        string text => "\"" + text + "\"",
        bool flag => flag ? "true" : "false",
        long number => number.ToString(CultureInfo.InvariantCulture) + "L",
        double number => number.ToString("R", CultureInfo.InvariantCulture) + "D",
        JavaObject obj => obj.ClassName,
        AndroidProxy proxy => "proxy " + proxy.InterfaceName,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
