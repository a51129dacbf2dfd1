namespace Platform.Android.Advertising;

/// <summary>Where an advert of the simulated SDK is in its life.</summary>
public enum SimulatedAdState
{
    Loading,
    Loaded,
    Failed,
    Showing,
    Closed,
    Destroyed,
}
