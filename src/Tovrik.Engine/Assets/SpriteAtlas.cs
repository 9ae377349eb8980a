/*
 * The constructor validates the sprites and fills a name dictionary and an ordered list together;
 * no member alters either later, so both hold the same sprites.
 */
namespace Tovrik.Engine;

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlas : Asset
{
    /// <summary>
    /// Ordinal comparison makes lookup case-sensitive: "Hero" does not find "hero".
    /// </summary>
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _sprites = [];

    public SpriteAtlas(Texture2D texture, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        Texture = texture;
        foreach (var sprite in sprites)
        {
            // Compares identity, not content: a sprite over an equal copy of the texture is
            // refused.
            if (!ReferenceEquals(sprite.Texture, texture))
                throw new ArgumentException($"SpriteAtlas::.ctor == sprite {sprite.Name} is cut from another texture", nameof(sprites));
            // Two sprites that keep the empty default name from Sprite.Create also collide here.
            if (!_byName.TryAdd(sprite.Name, sprite))
                throw new ArgumentException($"SpriteAtlas::.ctor == sprite name {sprite.Name} appears twice", nameof(sprites));
            _sprites.Add(sprite);
        }
    }

    public Texture2D Texture { get; }

    /// <summary>The sprites in the atlas file's order.</summary>
    public IReadOnlyList<Sprite> Sprites => _sprites;

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);
}
