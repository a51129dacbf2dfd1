namespace Platform.Android.Advertising;

/// <summary>One advert the simulated SDK has handed out an id for.</summary>
public sealed class SimulatedAd
{
    internal SimulatedAd(string id, SimulatedAdKind kind, SimulatedAdRequest? request)
    {
        Id = id;
        Kind = kind;
        Request = request;
    }

    public string Id { get; }

    public SimulatedAdKind Kind { get; }

    /// <summary>The request it was loaded with; none when the load had no request object.</summary>
    public SimulatedAdRequest? Request { get; }

    /// <summary>Changed under the SDK's lock; read it as a snapshot.</summary>
    public SimulatedAdState State { get; internal set; }

    public override string ToString() => $"{Kind} {Id} ({State})";
}
