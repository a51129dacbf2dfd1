namespace Platform.Engine.UI.Layout;

/// <summary>Children placed left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 0;
}
