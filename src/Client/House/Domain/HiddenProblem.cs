namespace House.Domain;

/// <summary>Listing vocabulary: the defect a listing may hide.</summary>
public enum HiddenProblem
{
    无 = 0,
    漏水 = 1,
    邻居噪音 = 2,
    甲醛 = 3,
    二房东 = 4,
    隔断房 = 5,
    水电老化 = 6,
    室友矛盾 = 7,
    霉味 = 8,
}
