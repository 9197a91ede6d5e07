namespace Hobnail.Tests.Core;

/// <summary>Small configuration documents for the parser tests. Members given to <see cref="With"/> come
/// before the defaults, so they win (the first member with a key counts) without removing anything.</summary>
internal static class ConfigDocs
{
    public const string Alchemy = "\"alchemy\": {\"walls_down\": [10, 25], \"production\": [[0.5, 0.1], [0.6, 0.2]], \"damage\": [[0.1, 0.5], [0.2, 0.6]]}";
    public const string Boosters = "\"boosters\": [[\"double_damage\", \"Double\", \"Hits twice as hard\", 600, 2, 5]]";
    public const string Hats = "\"hats\": [[1, 0, \"Cap\", \"common\", -0.1, 0, 0, 0, 100], [2, 1, \"Crown\", \"legendary\", 0, 0.2, 0.2, 0.3, 5000]]";
    public const string Quests = "\"quests\": [[\"wall_crusher\", \"Crusher\", \"Bring walls down\", [[10, 100], [50, 500.5]]]]";
    public const string Pickbox = "\"pickbox\": [[\"coins\", 0, 0, 0.5, 1.5], [\"potions\", 0.6, 10, 0.5, 1.5]]";
    public const string Flyprize = "\"flyprize\": [[\"coins\", 0, 0, 0.5, 1]]";
    public const string Boss = "\"boss\": [[\"first\", 0, -1, 0, 10, 0, 0.5, 0, 0]]";

    public const string Dovov = "{\"id\": 0, \"name\": \"Dovov\", \"cost_to_unlock\": 10, \"shield\": [1, 2], \"damage\": [1, 2], " +
                                "\"time\": [10, 9], \"time_cost_base_price\": 3, \"time_cost_factor\": 1.5, \"time_level_steps\": [2, 3], " +
                                "\"damage_cost_base_price\": 5, \"damage_cost_factor\": 1.2, \"damage_level_steps\": [2, 2]}";
    public const string Monsters = "\"monsters\": [" + Dovov + "]";

    public static readonly string[] Required = { Alchemy, Boosters, Hats, Quests, Pickbox, Flyprize, Boss, Monsters };

    /// <summary>A complete document; the extra members are placed first.</summary>
    public static string With(params string[] first) => Document(first.Concat(Required));

    /// <summary>A complete document except for the required member with this key.</summary>
    public static string Without(string key) => Document(Required.Where(m => !m.StartsWith("\"" + key + "\"")));

    /// <summary>One monster object of the default kind with one member replaced (or removed with null).</summary>
    public static string Monster(string key, string? value)
    {
        var members = new List<string>();
        foreach (var part in Dovov.Trim('{', '}').Split(", \""))
        {
            string member = part.StartsWith('"') ? part : "\"" + part;
            if (!member.StartsWith("\"" + key + "\""))
                members.Add(member);
            else if (value != null)
                members.Add("\"" + key + "\": " + value);
        }
        return "\"monsters\": [{" + string.Join(", ", members) + "}]";
    }

    private static string Document(IEnumerable<string> members) =>
        "{\"game_data\": {" + string.Join(", ", members) + "}}";
}
