namespace House.Domain;

/// <summary>
/// One fact about a customer; also the element of a customer type's tag pool in the JSON data.
/// </summary>
[Serializable]
public class CustomerTag
{
    /// <summary>The fact as shown; requirements, preferences and dislikes compare it with listing tags (ordinal).</summary>
    public string Content = string.Empty;

    public TagCategory Category;

    /// <summary><see cref="RevelationSource.AlwaysVisible"/> facts are known from the start of the day.</summary>
    public RevelationSource RevealedBy;

    /// <summary>Only such facts of the requirement, preference and dislike categories are scored.</summary>
    public bool AffectsMatchScore;

    /// <summary>The question that reveals the fact; may be empty.</summary>
    public string ChatPrompt = string.Empty;

    /// <summary>What the customer says when the fact is revealed; when empty the content is said.</summary>
    public string Answer = string.Empty;

    public bool IsRevealed;
}
