namespace House.Domain;

/// <summary>The evaluation of one listing for one customer; made per evaluation.</summary>
public class MatchingResult
{
    /// <summary>0 to 100.</summary>
    public float Score;

    /// <summary>The price is within the customer's maximum budget.</summary>
    public bool IsBudgetMatch;

    /// <summary>The price is more than 10 % above the customer's maximum budget.</summary>
    public bool HasFatalIssue;

    public List<string> MatchedRequired = new();

    public List<string> MissedRequired = new();

    public List<string> MatchedPreferred = new();

    public List<string> MatchedDisliked = new();

    public MatchLevel Level;

    public string CustomerReaction = string.Empty;

    /// <summary>A result with these values; level and reaction follow from the score.</summary>
    public static MatchingResult Create(
        float score,
        bool isBudget,
        List<string>? matchedReq,
        List<string>? missedReq,
        List<string>? matchedPref,
        List<string>? matchedDisliked,
        bool fatal)
    {
        var result = new MatchingResult
        {
            Score = score,
            IsBudgetMatch = isBudget,
            HasFatalIssue = fatal,
            MatchedRequired = matchedReq ?? new List<string>(),
            MissedRequired = missedReq ?? new List<string>(),
            MatchedPreferred = matchedPref ?? new List<string>(),
            MatchedDisliked = matchedDisliked ?? new List<string>(),
        };

        if (score >= 80)
        {
            result.Level = MatchLevel.高度匹配;
            result.CustomerReaction = "这个不错！多少钱？";
        }
        else if (score >= 50)
        {
            result.Level = MatchLevel.中度匹配;
            result.CustomerReaction = "还行，但那个XX有点……";
        }
        else
        {
            result.Level = MatchLevel.低度匹配;
            result.CustomerReaction = "你看不起谁呢？";
        }

        return result;
    }

    /// <summary>Whether a customer of this personality accepts the listing (fatal price not considered).</summary>
    public bool CanDeal(Personality personality) => personality switch
    {
        Personality.爽快型 => Score >= 50,
        Personality.挑剔型 => Score >= 70 && MissedRequired.Count == 0,
        Personality.纠结型 => Score >= 60,
        Personality.价格敏感型 => IsBudgetMatch && Score >= 50,
        _ => Score >= 60,
    };
}
