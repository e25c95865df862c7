namespace Fernmill.Engine.Rendering;

/// <summary>A named set of sprites loaded as one asset (a sheet of icons).</summary>
public sealed class SpriteAtlas(string name, IEnumerable<Sprite> sprites)
{
    private readonly List<Sprite> _sprites = sprites.ToList();

    public string Name { get; } = name;
    public int SpriteCount => _sprites.Count;

    /// <summary>The atlas's sprites, in the order they were packed (a fresh list).</summary>
    public List<Sprite> GetSprites() => new(_sprites);

    /// <summary>The first sprite named <paramref name="spriteName"/>, or null.</summary>
    public Sprite? GetSprite(string spriteName) => _sprites.Find(s => s.Name == spriteName);

    public override string ToString() => Name;
}
