using Platform.Engine;

namespace ItemSystem.UI;

/// <summary>The text widget the item cell writes its count or cost into.</summary>
public interface IItemCellText
{
    string Text { get; set; }

    ColorRgba Color { get; set; }

    /// <summary>The widget's scene object's own active flag.</summary>
    bool Active { get; set; }
}
