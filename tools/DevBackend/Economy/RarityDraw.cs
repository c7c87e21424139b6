namespace QEX.DevBackend;

/// <summary>Draws one skin of a case: a rarity by its weight among those the case holds, then a skin of it evenly.</summary>
public static class RarityDraw
{
    public static CatalogueSkin? Draw(IReadOnlyList<CatalogueSkin> skins, IReadOnlyDictionary<string, int> weights, Random random)
    {
        var rarities = skins.Select(s => s.Rarity).Distinct().Where(r => weights.GetValueOrDefault(r) > 0).ToList();
        var total = rarities.Sum(r => weights[r]);
        if (total <= 0) return null;
        var roll = random.Next(total);
        foreach (var rarity in rarities)
        {
            roll -= weights[rarity];
            if (roll >= 0) continue;
            var ofRarity = skins.Where(s => s.Rarity == rarity).ToList();
            return ofRarity[random.Next(ofRarity.Count)];
        }
        return null;
    }
}
