using House.Config;
using House.Core;
using House.Domain;
using House.Tests.Support;

namespace House.Tests.Presentation;

/// <summary>
/// A small game of known customers and listings for the screen tests. Each type has three facts,
/// so its customers get all of them; the scripted random answers every draw with its minimum, so
/// a chat reveals the name first, then the budget, then hidden facts in tag order.
/// </summary>
public static class ScreenData
{
    public static CustomerTypeConfig Type(string name, Personality personality, int budgetMin, int budgetMax, params CustomerTag[] facts) =>
        new()
        {
            Name = name,
            Stereotype = name,
            Personality = personality,
            BudgetMin = budgetMin,
            BudgetMax = budgetMax,
            Patience = 3,
            Weight = 1,
            SpritePath = "HouseSprites/none",
            TagPool = facts.ToList(),
        };

    public static CustomerTag Fact(string content, TagCategory category, RevelationSource source, string answer = "") =>
        new() { Content = content, Category = category, RevealedBy = source, AffectsMatchScore = true, Answer = answer };

    public static HouseData House(string id, int price, params string[] tags) =>
        new()
        {
            Id = id,
            Name = "房" + id,
            District = "海淀",
            Station = "西二旗站",
            Price = price,
            Area = 42.4f,
            Floor = 5,
            TotalFloor = 18,
            HasElevator = true,
            Tags = tags.ToList(),
        };

    /// <summary>
    /// 小王 knows he needs the metro and a fitted flat (both visible), hides a private bathroom
    /// (missed by H2) and a south-facing preference (met by H2): H2 scores 70 on what is known and
    /// 63 in truth. 刘阿姨 is picky; 小李 takes the cheap H3 on sight.
    /// </summary>
    public static FixedConfigSource Source() => new()
    {
        Types =
        [
            // Dealt in the order 近地铁, 精装修, 独立卫浴, then 朝南 as the only fact a chat must bring.
            Type("小王", Personality.爽快型, 2000, 3000,
                Fact("朝南", TagCategory.偏好, RevelationSource.Chat),
                Fact("近地铁", TagCategory.硬需求, RevelationSource.AlwaysVisible),
                Fact("精装修", TagCategory.硬需求, RevelationSource.AlwaysVisible),
                Fact("独立卫浴", TagCategory.硬需求, RevelationSource.Viewing, "早上抢厕所太痛苦了。")),
            Type("刘阿姨", Personality.挑剔型, 3000, 4000,
                Fact("电梯", TagCategory.硬需求, RevelationSource.AlwaysVisible),
                Fact("安静", TagCategory.偏好, RevelationSource.Chat),
                Fact("临街", TagCategory.不喜欢, RevelationSource.Chat)),
            Type("小李", Personality.价格敏感型, 1000, 1600,
                Fact("便宜", TagCategory.硬需求, RevelationSource.AlwaysVisible),
                Fact("近地铁", TagCategory.偏好, RevelationSource.AlwaysVisible),
                Fact("合租", TagCategory.偏好, RevelationSource.Chat)),
        ],
        Houses =
        [
            House("H1", 5200, "电梯", "临街"),
            House("H2", 2800, "近地铁", "精装修", "朝南"),
            House("H3", 1500, "便宜", "近地铁"),
        ],
        Schedule = [new DaySchedule { Day = 1, CustomerNames = ["小王", "刘阿姨", "小李"], HouseIds = ["H1", "H2", "H3"] }],
    };

    public static DayCycleManager Game() => new(Source(), new ScriptedRandom());

    /// <summary>
    /// Facts a viewing weighs, most of them hidden. 老周 (纠结型) knows only that he needs the metro:
    /// L1 scores 45 for him on that and 61 in truth, L2 45 either way. 陈总 (挑剔型) knows only that
    /// he needs a lift: L3 scores 45 for him on that, too little for a picky customer, and 100 in truth.
    /// </summary>
    public static DayCycleManager Viewings() => new(
        new FixedConfigSource
        {
            Types =
            [
                Type("老周", Personality.纠结型, 2000, 3000,
                    Fact("近地铁", TagCategory.硬需求, RevelationSource.AlwaysVisible),
                    Fact("朝南", TagCategory.偏好, RevelationSource.Chat),
                    Fact("带阳台", TagCategory.偏好, RevelationSource.Viewing)),

                // Dealt as 电梯, 精装修, 近地铁, then 朝南 as the only fact of its source.
                Type("陈总", Personality.挑剔型, 5000, 8000,
                    Fact("朝南", TagCategory.偏好, RevelationSource.Scrutinize),
                    Fact("电梯", TagCategory.硬需求, RevelationSource.AlwaysVisible),
                    Fact("精装修", TagCategory.硬需求, RevelationSource.Chat),
                    Fact("近地铁", TagCategory.硬需求, RevelationSource.Viewing)),
            ],
            Houses =
            [
                House("L1", 2800, "近地铁", "朝南", "带阳台"),
                House("L2", 2800, "近地铁"),
                House("L3", 6000, "电梯", "精装修", "近地铁", "朝南"),
            ],
            Schedule = [new DaySchedule { Day = 1, CustomerNames = ["老周", "陈总"], HouseIds = ["L1", "L2", "L3"] }],
        },
        new ScriptedRandom());

    /// <summary>The game's own customer types with every listing it ships on the first day: the fullest screen it can show.</summary>
    public static DayCycleManager EveryListing()
    {
        var authored = AuthoredData.Source();
        var houses = authored.LoadHouses();
        var types = authored.GetCustomerTypes();
        return new DayCycleManager(
            new FixedConfigSource
            {
                Types = types.ToList(),
                Houses = houses,
                Schedule = [new DaySchedule { Day = 1, CustomerNames = types.Select(t => t.Name).Take(3).ToList(), HouseIds = houses.Select(h => h.Id).ToList() }],
            },
            new ScriptedRandom());
    }
}
