namespace Platform.Engine.BuiltIn;

/// <summary>A settings or configuration record whose JSON could not be read into its fields.</summary>
public sealed class SettingsRecordException : Exception
{
    public SettingsRecordException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
