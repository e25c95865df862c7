using Fernmill.Engine.Scene;

namespace Fernmill.Engine.UI;

/// <summary>How UI parts record a change of one of their properties (see <see cref="World.UIVersion"/>).</summary>
internal static class UIChange
{
    /// <summary>Stores <paramref name="value"/> and marks the owner's world's UI as changed, when it differs.</summary>
    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Mark(owner);
    }

    /// <summary>Marks the owner's UI tree as changed (nothing before the part is attached).</summary>
    public static void Mark(Component owner) => owner.GameObject?.Transform.MarkUIChanged();

    /// <summary>Stores <paramref name="value"/> and marks the whole UI of the owner's world as changed, when it differs (sorting, canvases).</summary>
    public static void SetForAll<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        owner.GameObject?.World.MarkUIChanged();
    }
}
