using System.Globalization;
using Platform.Engine.Logging;
using Platform.TapTap;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The result callback registered with the TapTap cloud-save service. It may be called on a
/// thread of the SDK, so it touches nothing but the log; the operations' own tasks carry their
/// outcome.
/// </summary>
public sealed class VaskTapCloudSaveCallback : ITapCloudSaveCallback
{
    public void OnResult(int resultCode)
    {
        if (resultCode != 0)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, VaskTapCloudSaveRuntime.LogTag + "TapTap cloud save callback returned {0}.", resultCode));
        }
    }
}
