using Busline.Engine;

namespace Busline.Services.Adverts;

/// <summary>The background motif of a promotion's creative.</summary>
public enum PromotionMotif
{
    /// <summary>Faint copies of the promotion's icon scattered over the background.</summary>
    Icons,
    /// <summary>Small stars: night scenes.</summary>
    Stars,
    /// <summary>A road with dashed lines along the bottom.</summary>
    Road,
    /// <summary>Soft colour blobs: paint and colour.</summary>
    Splashes,
}

/// <summary>
/// One of the game's own promotions: what a creative says and shows, and what it leads to. The
/// layer draws it and hands <see cref="Target"/> back to the game when the player clicks it;
/// the layer itself never interprets the target.
/// </summary>
public sealed record Promotion
{
    /// <summary>Stable name, for the log and the response information.</summary>
    public required string Id { get; init; }
    public required string Title { get; init; }
    public required string Tagline { get; init; }
    /// <summary>A glyph of the icon font.</summary>
    public required int Icon { get; init; }
    /// <summary>The bright colour of the creative (badges, call to action).</summary>
    public required Color Accent { get; init; }
    /// <summary>The background's colour.</summary>
    public required Color Deep { get; init; }
    /// <summary>The call-to-action label ("PLAY NOW").</summary>
    public string CallToAction { get; init; } = "PLAY NOW";
    public PromotionMotif Motif { get; init; } = PromotionMotif.Icons;
    /// <summary>What the game opens when the promotion is clicked.</summary>
    public required string Target { get; init; }
    /// <summary>Null or true: the promotion may be served now (a vehicle already owned is not promoted).</summary>
    public Func<bool>? IsEligible { get; init; }
}

/// <summary>
/// Chooses what a load serves: the next eligible promotion in turn, starting at a random one, so
/// two slots loaded together show different promotions.
/// </summary>
public sealed class PromotionSource
{
    private readonly List<Promotion> promotions = new();
    private int next;

    public IReadOnlyList<Promotion> All => promotions;

    /// <summary>Replaces the promotions on offer (the game calls it at start-up).</summary>
    public void Set(IEnumerable<Promotion> list, Random random)
    {
        promotions.Clear();
        promotions.AddRange(list);
        next = promotions.Count > 0 ? random.Next(promotions.Count) : 0;
    }

    /// <summary>The next eligible promotion, or null when none may be served (a no-fill).</summary>
    public Promotion? Take()
    {
        for (int i = 0; i < promotions.Count; i++)
        {
            var p = promotions[(next + i) % promotions.Count];
            bool eligible;
            try
            {
                eligible = p.IsEligible?.Invoke() ?? true;
            }
            catch (Exception ex)
            {
                Log.Error($"Promotion {p.Id} could not say whether it may be shown: {ex.Message}");
                eligible = false;
            }
            if (!eligible) continue;
            next = (next + i + 1) % promotions.Count;
            return p;
        }
        return null;
    }
}
