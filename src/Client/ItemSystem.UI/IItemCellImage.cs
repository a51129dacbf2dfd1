using Platform.Engine.BuiltIn;

namespace ItemSystem.UI;

/// <summary>The image widget the item cell draws into.</summary>
public interface IItemCellImage
{
    Sprite? Picture { get; set; }

    bool Enabled { get; set; }
}
