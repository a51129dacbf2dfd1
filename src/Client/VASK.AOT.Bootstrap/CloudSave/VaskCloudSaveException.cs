namespace VASK.AOT.Bootstrap;

/// <summary>
/// The only error type cloud save raises itself. The start-up shell offers retry for it, also
/// after downloaded code has been loaded.
/// </summary>
public class VaskCloudSaveException : Exception
{
    public VaskCloudSaveException(string message)
        : base(message)
    {
    }

    public VaskCloudSaveException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
