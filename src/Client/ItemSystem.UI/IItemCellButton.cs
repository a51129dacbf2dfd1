namespace ItemSystem.UI;

/// <summary>The button that makes the item cell clickable.</summary>
public interface IItemCellButton
{
    bool Interactable { get; set; }

    void AddClickListener(Action listener);

    void RemoveAllClickListeners();
}
