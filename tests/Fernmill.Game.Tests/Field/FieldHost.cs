using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Field;

/// <summary>
/// The field's scene for one test: the archive open in a fresh data folder, the field's templates and materials
/// loaded, a "GameManager" object with the pools and the generator, and a fresh level state.
/// </summary>
public abstract class FieldHost : PersistenceHost
{
    public static readonly string Green = MarijuanaModel.strList[0];
    public static readonly string Blue = MarijuanaModel.strList[1];

    protected FieldHost()
    {
        Catalogue = new AssetCatalogue();
        // The game's whole template set: the field's plants and materials with the scene's items and skins.
        Fernmill.Game.Scene.SceneBuilder.RegisterTemplates(Catalogue);
        AddressableSystem.Catalogue = Catalogue;
        ArchiveSystem.Initialize();

        var manager = new GameObject("GameManager");
        Pools = manager.AddComponent<PoolController>();
        Generator = manager.AddComponent<CreateMapController>();
        var load = Pools.LoadTemplates();
        Settle(load);
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        MarijuanaModel.LoadMaterial();
        Data = DataController.Instance;
        Data.DisposeData();
    }

    protected AssetCatalogue Catalogue { get; }
    protected PoolController Pools { get; }
    protected CreateMapController Generator { get; }
    protected DataController Data { get; }

    /// <summary>Generates the current level's field and waits for it; returns the task's error, if any.</summary>
    protected Exception? Generate()
    {
        var task = Generator.CreateMap();
        Settle(task);
        Assert.True(task.IsCompleted, "the generation did not finish");
        return task.Exception?.GetBaseException();
    }

    /// <summary>A picture of <paramref name="width"/> × <paramref name="height"/> pixels filled with <paramref name="fill"/>.</summary>
    protected static Texture2D Picture(int width, int height, Color32 fill)
    {
        var t = new Texture2D("test", width, height);
        t.Fill(fill);
        return t;
    }

    protected static Color32 Code(string code) => Color.FromHex(code).ToColor32();

    /// <summary>
    /// "Map" with <paramref name="count"/> level maps built by hand: child 0 a picture whose renderer covers
    /// <paramref name="side"/> units from the object's position, children 1 and 2 with the given names, then one
    /// obstacle per entry (name, min x/z, max x/z) and, when given, "Object" with one rectangle per entry.
    /// </summary>
    protected Transform BuildMap(int count, Func<int, Texture2D> picture, float side = 6, string? step = null,
        (string Name, Vector2 Min, Vector2 Max)[]? obstacles = null, (Vector2 Min, Vector2 Max)[]? objects = null,
        string child1 = "Island", string child2 = "Grass", Vector3? levelMapPosition = null)
    {
        var map = new GameObject("Map").Transform;
        for (var n = 1; n <= count; n++)
        {
            var levelMap = Child(map, "Map" + n, levelMapPosition ?? Vector3.Zero);
            var pic = Child(levelMap, "Picture", Vector3.Zero);
            pic.LocalEulerAngles = new Vector3(90, 0, 0);
            var texture = picture(n);
            pic.GameObject.AddComponent<SpriteRenderer>().Sprite = new Sprite("p" + n, texture, texture.Width / side) { Pivot = Vector2.Zero };
            if (step != null) Child(pic, step, Vector3.Zero);
            Child(levelMap, child1, Vector3.Zero);
            Child(levelMap, child2, Vector3.Zero);
            foreach (var (name, min, max) in obstacles ?? []) Rect(levelMap, name, min, max);
            if (objects != null)
            {
                var o = Child(levelMap, CreateMapController.ObjectName, Vector3.Zero);
                foreach (var (min, max) in objects) Rect(o, "Path", min, max);
            }
        }
        return map;
    }

    private static void Rect(Transform parent, string name, Vector2 min, Vector2 max)
    {
        var centre = (min + max) / 2;
        var t = Child(parent, name, new Vector3(centre.X, 0, centre.Y));
        Child(t, "Min", new Vector3(min.X - centre.X, 0, min.Y - centre.Y));
        Child(t, "Max", new Vector3(max.X - centre.X, 0, max.Y - centre.Y));
    }

    protected static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    /// <summary>The active objects under the pool container of <paramref name="kind"/>.</summary>
    protected List<GameObject> Active(AssetPath kind) =>
        Pools.GetContainer(kind)!.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf).ToList();

    public override void Dispose()
    {
        MarijuanaModel.Reset();
        DataController.ResetInstance();
        base.Dispose();
    }
}
