namespace Services.Controls;

/// <summary>A control request that names too little; answered 400 with its message.</summary>
internal sealed record ControlRefusal(string Message);
