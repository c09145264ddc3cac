using Busline.Engine;

namespace Busline.Game.Content.Characters;

public enum Outfit { Casual, Shirt, Jacket, Dress, Overalls, Uniform, Hoodie, Suit }

public enum HairStyle { Short, Long, Bun, Ponytail, Bald, Curly }

public enum Headwear { None, PoliceCap, Cap, Beanie }

/// <summary>How one figure looks: colours, clothes, hair, hat and build. Height and build are scales around 1.</summary>
public sealed record FigureStyle
{
    public Color Skin { get; init; } = new(0.86f, 0.68f, 0.55f);
    public Color Hair { get; init; } = new(0.22f, 0.14f, 0.08f);
    public Color Top { get; init; } = new(0.3f, 0.45f, 0.7f);
    public Color Bottom { get; init; } = new(0.18f, 0.2f, 0.28f);
    public Color Shoes { get; init; } = new(0.1f, 0.09f, 0.08f);
    /// <summary>Tie, badge, hat band, reflective stripes: whatever the outfit picks out.</summary>
    public Color Accent { get; init; } = new(0.85f, 0.75f, 0.2f);
    public Outfit Outfit { get; init; } = Outfit.Casual;
    public HairStyle HairStyle { get; init; } = HairStyle.Short;
    public Headwear Hat { get; init; } = Headwear.None;
    /// <summary>Overall size, 0.85–1.15.</summary>
    public float Height { get; init; } = 1f;
    /// <summary>Width of body and limbs, 0.8–1.3.</summary>
    public float Build { get; init; } = 1f;
    public bool Glasses { get; init; }
    public bool Beard { get; init; }
    public bool Backpack { get; init; }
    /// <summary>A face covering (the on-foot levels' enemies).</summary>
    public bool Mask { get; init; }

    private static readonly Color[] Skins =
    [
        new(0.96f, 0.8f, 0.69f), new(0.88f, 0.69f, 0.55f), new(0.76f, 0.57f, 0.42f),
        new(0.6f, 0.42f, 0.3f), new(0.45f, 0.3f, 0.2f), new(0.33f, 0.22f, 0.15f),
    ];

    private static readonly Color[] Hairs =
    [
        new(0.1f, 0.08f, 0.07f), new(0.25f, 0.15f, 0.08f), new(0.45f, 0.3f, 0.15f),
        new(0.78f, 0.62f, 0.35f), new(0.6f, 0.25f, 0.1f), new(0.7f, 0.7f, 0.7f),
    ];

    private static readonly Color[] Clothes =
    [
        new(0.85f, 0.25f, 0.22f), new(0.2f, 0.45f, 0.75f), new(0.25f, 0.6f, 0.35f), new(0.95f, 0.75f, 0.2f),
        new(0.55f, 0.3f, 0.6f), new(0.95f, 0.95f, 0.92f), new(0.3f, 0.3f, 0.33f), new(0.9f, 0.5f, 0.2f),
        new(0.2f, 0.65f, 0.7f), new(0.8f, 0.4f, 0.55f),
    ];

    private static readonly Color[] Trousers =
    [
        new(0.15f, 0.2f, 0.35f), new(0.2f, 0.2f, 0.22f), new(0.45f, 0.38f, 0.28f), new(0.3f, 0.35f, 0.45f), new(0.1f, 0.1f, 0.12f),
    ];

    /// <summary>A varied everyday figure from <paramref name="rng"/>; <paramref name="feminine"/> leans to dresses and long hair.</summary>
    public static FigureStyle Random(System.Random rng, bool? feminine = null)
    {
        bool fem = feminine ?? rng.Next(2) == 0;
        T Pick<T>(T[] a) => a[rng.Next(a.Length)];
        var outfits = fem ? new[] { Outfit.Dress, Outfit.Casual, Outfit.Jacket, Outfit.Shirt, Outfit.Dress } : new[] { Outfit.Casual, Outfit.Shirt, Outfit.Jacket, Outfit.Hoodie, Outfit.Suit };
        var hair = fem ? new[] { HairStyle.Long, HairStyle.Bun, HairStyle.Ponytail, HairStyle.Curly } : new[] { HairStyle.Short, HairStyle.Short, HairStyle.Bald, HairStyle.Curly };
        return new FigureStyle
        {
            Skin = Pick(Skins),
            Hair = Pick(Hairs),
            Top = Pick(Clothes),
            Bottom = Pick(Trousers),
            Shoes = rng.Next(3) == 0 ? new Color(0.9f, 0.9f, 0.9f) : new Color(0.1f, 0.09f, 0.08f),
            Accent = Pick(Clothes),
            Outfit = Pick(outfits),
            HairStyle = Pick(hair),
            Hat = rng.Next(7) == 0 ? Headwear.Cap : rng.Next(9) == 0 ? Headwear.Beanie : Headwear.None,
            Height = (fem ? 0.94f : 1f) + (float)(rng.NextDouble() * 0.12 - 0.06),
            Build = 0.88f + (float)rng.NextDouble() * 0.34f,
            Glasses = rng.Next(5) == 0,
            Beard = !fem && rng.Next(5) == 0,
            Backpack = rng.Next(6) == 0,
        };
    }

    /// <summary>The bus driver: light blue shirt with a tie, dark trousers, a cap.</summary>
    public static FigureStyle BusDriver => new()
    {
        Skin = new(0.82f, 0.63f, 0.5f), Hair = new(0.18f, 0.12f, 0.08f),
        Top = new(0.62f, 0.75f, 0.9f), Bottom = new(0.13f, 0.15f, 0.22f), Accent = new(0.12f, 0.2f, 0.45f),
        Outfit = Outfit.Shirt, HairStyle = HairStyle.Short, Hat = Headwear.Cap, Build = 1.05f,
    };

    /// <summary>A police officer: dark blue uniform, peaked cap with a chequered band.</summary>
    public static FigureStyle Police(System.Random rng) => new()
    {
        Skin = Skins[rng.Next(Skins.Length)], Hair = Hairs[rng.Next(4)],
        Top = new(0.1f, 0.14f, 0.3f), Bottom = new(0.08f, 0.1f, 0.2f), Accent = new(0.9f, 0.78f, 0.25f),
        Outfit = Outfit.Uniform, HairStyle = HairStyle.Short, Hat = Headwear.PoliceCap,
        Height = 1.02f + (float)rng.NextDouble() * 0.06f, Build = 1.05f + (float)rng.NextDouble() * 0.15f,
    };

    /// <summary>The fuel attendant: red overalls with reflective stripes and a cap.</summary>
    public static FigureStyle Attendant => new()
    {
        Skin = new(0.7f, 0.52f, 0.38f), Hair = new(0.1f, 0.08f, 0.07f),
        Top = new(0.78f, 0.16f, 0.12f), Bottom = new(0.78f, 0.16f, 0.12f), Accent = new(0.95f, 0.95f, 0.6f),
        Outfit = Outfit.Overalls, HairStyle = HairStyle.Short, Hat = Headwear.Cap, Build = 1.1f,
    };

    /// <summary>A runner: a bright running top, dark shorts-length bottoms, light shoes, a cap now and then.</summary>
    public static FigureStyle Runner(System.Random rng) => new()
    {
        Skin = Skins[rng.Next(Skins.Length)], Hair = Hairs[rng.Next(Hairs.Length)],
        Top = rng.Next(2) == 0 ? new(0.95f, 0.45f, 0.15f) : new(0.2f, 0.75f, 0.55f), Bottom = new(0.12f, 0.12f, 0.16f),
        Shoes = new(0.92f, 0.92f, 0.9f), Accent = new(0.95f, 0.95f, 0.95f), Outfit = Outfit.Casual,
        HairStyle = rng.Next(2) == 0 ? HairStyle.Ponytail : HairStyle.Short, Hat = rng.Next(2) == 0 ? Headwear.Cap : Headwear.None,
        Height = 0.98f + (float)rng.NextDouble() * 0.08f, Build = 0.9f + (float)rng.NextDouble() * 0.1f,
    };

    /// <summary>An enemy of the on-foot levels: a red or plum hoodie, a red face covering.</summary>
    public static FigureStyle Enemy(System.Random rng) => new()
    {
        // Clear of the yard's greys and of the hero's blue, by day and under the night's blue light.
        Skin = Skins[rng.Next(Skins.Length)], Hair = Hairs[rng.Next(3)],
        Top = rng.Next(2) == 0 ? new(0.72f, 0.16f, 0.13f) : new(0.5f, 0.22f, 0.52f), Bottom = new(0.22f, 0.2f, 0.24f),
        Accent = new(0.88f, 0.16f, 0.12f), Outfit = Outfit.Hoodie, HairStyle = HairStyle.Short,
        Hat = rng.Next(2) == 0 ? Headwear.Beanie : Headwear.None, Mask = true,
        Height = 1f + (float)rng.NextDouble() * 0.08f, Build = 1.05f + (float)rng.NextDouble() * 0.2f,
    };
}
