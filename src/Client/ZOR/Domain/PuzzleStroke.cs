namespace ZOR.Domain;

/// <summary>One stroke of the target character; its selection state is the player's current pick.</summary>
public sealed class PuzzleStroke
{
    public PuzzleStroke(int index, string name, PuzzleRect uvRect)
    {
        Index = index;
        Name = name;
        UvRect = uvRect;
    }

    /// <summary>The stroke's identity in selections, answer combinations and its image name.</summary>
    public int Index { get; }

    /// <summary>The stroke's name, shown in the selection hint.</summary>
    public string Name { get; }

    /// <summary>The rectangle the level file gives for the stroke; nothing lays out by it.</summary>
    public PuzzleRect UvRect { get; }

    public bool IsSelected { get; private set; }

    public void Select() => IsSelected = true;

    public void Deselect() => IsSelected = false;

    public void Toggle() => IsSelected = !IsSelected;
}
