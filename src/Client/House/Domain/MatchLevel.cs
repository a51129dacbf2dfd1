namespace House.Domain;

/// <summary>How well a listing suits a customer; the enumerator names are the display texts.</summary>
public enum MatchLevel
{
    低度匹配 = 0,
    中度匹配 = 1,
    高度匹配 = 2,
}
