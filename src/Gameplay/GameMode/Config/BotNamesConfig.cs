using System.Globalization;
using Code.HotUpdate;

namespace GameMode.Config;

/// <summary>The pool of display names the modes hand to their bots at random.</summary>
public sealed class BotNamesConfig
{
    public const string ResourcePath = "Config/BotNamesConfig";

    public List<string> botNames = new();

    /// <summary>The gameplay content's pool; load errors reach the caller.</summary>
    public static BotNamesConfig? LoadFromResources() => GameplayContent.LoadAsset<BotNamesConfig>(ResourcePath, ".asset");

    /// <summary>
    /// <paramref name="count"/> different names drawn at random from the pool (blank entries skipped); once
    /// the pool runs out, or when it is empty, bots are numbered: "Bot 1", "Bot 2" ...
    /// </summary>
    public List<string> TakeNames(int count, Random random)
    {
        var pool = (botNames ?? []).Where(n => !string.IsNullOrWhiteSpace(n)).Distinct(StringComparer.Ordinal).ToList();
        for (var i = pool.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (pool[i], pool[j]) = (pool[j], pool[i]);
        }
        var names = new List<string>(Math.Max(0, count));
        for (var i = 0; i < count; i++) names.Add(i < pool.Count ? pool[i] : "Bot " + (i + 1).ToString(CultureInfo.InvariantCulture));
        return names;
    }
}
