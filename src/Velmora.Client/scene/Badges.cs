using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>The place badges of the ranking pages: gold, silver and bronze for places 1 to 3, then a plain one.</summary>
public static class Badges
{
    public static readonly string[] Grades = ["gold", "silver", "bronze", "plain"];
    public static readonly string[] Kinds = ["cup", "piggy", "card"];

    public static string Name(string kind, int grade) => "badge/" + kind + "/" + Grades[grade];

    public static List<Picture> Of(string kind) => Grades.Select((_, i) => new Picture(Name(kind, i))).ToList();
}
