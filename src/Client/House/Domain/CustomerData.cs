using System.Globalization;
using Platform.Engine.Randomness;

namespace House.Domain;

/// <summary>One customer of one day, with what the player has found out about it so far.</summary>
public class CustomerData
{
    /// <summary>"C_{day}_{running number}".</summary>
    public string Id = string.Empty;

    /// <summary>The customer's name, which is also the name of the type it was made from.</summary>
    public string Name = string.Empty;

    /// <summary>The type's label; no screen shows it.</summary>
    public string Stereotype = string.Empty;

    /// <summary>Budget in yuan per month.</summary>
    public int BudgetMin;

    /// <summary>Budget in yuan per month.</summary>
    public int BudgetMax;

    public Personality Personality;

    public int MaxPatience;

    public int CurrentPatience;

    /// <summary>The portrait's path below the built-in sprite folder.</summary>
    public string SpritePath = string.Empty;

    /// <summary>A deal has been made with this customer.</summary>
    public bool IsServed;

    public bool IsScrutinized;

    public bool IsBudgetRevealed;

    public bool IsPersonalityRevealed;

    public bool IsNameRevealed;

    /// <summary>The customer's own copies of facts, in generation order.</summary>
    public List<CustomerTag> Tags = new();

    /// <summary>1 while the personality is hidden, else 0.</summary>
    public int UnrevealedScrutinizeCount => IsPersonalityRevealed ? 0 : 1;

    /// <summary>Hidden name and budget plus every hidden tag, whatever its source.</summary>
    public int UnrevealedChatCount =>
        (IsNameRevealed ? 0 : 1) + (IsBudgetRevealed ? 0 : 1) + Tags.Count(t => !t.IsRevealed);

    public bool IsExhausted => CurrentPatience <= 0;

    public void ResetPatience() => CurrentPatience = MaxPatience;

    public void UseOneView() => CurrentPatience -= 1;

    /// <summary>Scrutiny reveals the personality and nothing else.</summary>
    /// <param name="revealed">A new record of what became known (not added to <see cref="Tags"/>).</param>
    public bool TryRevealScrutinize(out CustomerTag? revealed)
    {
        if (IsPersonalityRevealed)
        {
            revealed = null;
            return false;
        }

        IsPersonalityRevealed = true;
        revealed = new CustomerTag
        {
            Content = Personality.ToString(),
            Category = TagCategory.性格,
            IsRevealed = true,
            ChatPrompt = "【性格】" + Name + "的性格是",
        };
        return true;
    }

    /// <summary>A chat with the process-wide random source.</summary>
    public bool TryRevealChat(out CustomerTag? revealed) => TryRevealChat(EngineRandom.Source, out revealed);

    /// <summary>
    /// A chat reveals one hidden thing, drawn uniformly from the hidden name, the hidden budget and
    /// every hidden tag (whatever source the tag names).
    /// </summary>
    /// <param name="random">The source the draw is taken from.</param>
    /// <param name="revealed">A new record of what became known (not added to <see cref="Tags"/>).</param>
    public bool TryRevealChat(IRandomSource random, out CustomerTag? revealed)
    {
        ArgumentNullException.ThrowIfNull(random);
        const int nameCandidate = -2;
        const int budgetCandidate = -1;
        var candidates = new List<int>();
        if (!IsNameRevealed)
        {
            candidates.Add(nameCandidate);
        }

        if (!IsBudgetRevealed)
        {
            candidates.Add(budgetCandidate);
        }

        for (var i = 0; i < Tags.Count; i++)
        {
            if (!Tags[i].IsRevealed)
            {
                candidates.Add(i);
            }
        }

        if (candidates.Count == 0)
        {
            revealed = null;
            return false;
        }

        var index = random.Range(0, candidates.Count);
        if (index < 0 || index >= candidates.Count)
        {
            // A source that strays outside the half-open range must not crash the chat.
            index = Math.Clamp(index, 0, candidates.Count - 1);
        }

        switch (candidates[index])
        {
            case nameCandidate:
                IsNameRevealed = true;
                revealed = new CustomerTag
                {
                    Content = Name,
                    Category = TagCategory.性格,
                    IsRevealed = true,
                    ChatPrompt = "【名字】这位客户叫什么？",
                };
                break;
            case budgetCandidate:
                IsBudgetRevealed = true;
                revealed = new CustomerTag
                {
                    Content = string.Format(CultureInfo.InvariantCulture, "预算 {0}-{1}元", BudgetMin, BudgetMax),
                    Category = TagCategory.预算,
                    IsRevealed = true,
                    ChatPrompt = "【预算】" + Name + "的预算是？",
                };
                break;
            default:
                var tag = Tags[candidates[index]];
                tag.IsRevealed = true;
                revealed = new CustomerTag
                {
                    Content = tag.Content,
                    Category = tag.Category,
                    Answer = tag.Answer,
                    IsRevealed = true,
                    ChatPrompt = string.IsNullOrEmpty(tag.ChatPrompt)
                        ? string.Format(CultureInfo.InvariantCulture, "【{0}】{1}", tag.Category, tag.Content)
                        : tag.ChatPrompt,
                };
                break;
        }

        return true;
    }

    /// <summary>Contents of the known, scoring facts of one category, in tag order.</summary>
    public List<string> GetRevealedAffectingTags(TagCategory category) =>
        Tags.Where(t => t.Category == category && t.AffectsMatchScore && t.IsRevealed).Select(t => t.Content).ToList();

    /// <summary>Contents of all scoring facts of one category, hidden ones included, in tag order.</summary>
    public List<string> GetAllAffectingTags(TagCategory category) =>
        Tags.Where(t => t.Category == category && t.AffectsMatchScore).Select(t => t.Content).ToList();
}
