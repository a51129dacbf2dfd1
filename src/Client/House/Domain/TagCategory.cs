namespace House.Domain;

/// <summary>The kind of a customer's fact; the enumerator names are the display texts.</summary>
public enum TagCategory
{
    硬需求 = 0,
    偏好 = 1,
    性格 = 2,
    预算 = 3,
    耐心 = 4,
    故事 = 5,
    不喜欢 = 6,
}
