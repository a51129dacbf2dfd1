using Platform.Engine;

namespace Platform.Android.Tests.Advertising;

/// <summary>Stands for the game's receiver of native advert events: keeps each text it is sent.</summary>
public sealed class EventReceiver : Component
{
    public List<string> Events { get; } = new();

    public void OnNativeEvent(string payload) => Events.Add(payload);
}
