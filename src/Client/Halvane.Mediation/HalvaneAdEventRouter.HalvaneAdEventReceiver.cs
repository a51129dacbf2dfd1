using System.Diagnostics.CodeAnalysis;
using Platform.Engine;

namespace Halvane.Mediation;

internal static partial class HalvaneAdEventRouter
{
    /// <summary>The component on the receiver object; the platform calls <see cref="OnNativeEvent"/> by name.</summary>
    public sealed class HalvaneAdEventReceiver : Component
    {
        /// <summary>One native event as JSON text.</summary>
        [SuppressMessage("Performance", "CA1822", Justification = "The engine delivers messages to component instances.")]
        public void OnNativeEvent(string payload) => HandleNativeEvent(payload);
    }
}
