using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Field;

/// <summary>One accepted pixel of a map picture: its colour code and the world position of its plant.</summary>
public readonly struct StuSinglePointInfo(string color, Vector3 position)
{
    public readonly string color = color;
    public readonly Vector3 position = position;
}

/// <summary>
/// Turns the current level's map picture into the level's plants: selects the level map under "Map", collects
/// the rectangles where no plant may stand, samples the picture on a worker thread and then creates one record
/// and one pooled plant per accepted pixel. Sits beside the game manager.
/// </summary>
public sealed class CreateMapController : Component
{
    public const string MapName = ScenePaths.Map;
    public const string ObjectName = "Object";
    /// <summary>Number of level maps; level 21 uses map 1 again.</summary>
    public const int LevelCounts = 20;
    public const int DefaultDensity = 3;

    public SpriteRenderer? spriteRenderer;
    public Texture2D? texture2D;
    /// <summary>Height of the generated plants.</summary>
    public float yOffset = -0.02f;
    public Transform? mapTrans;
    /// <summary>Sampling step in pixels.</summary>
    public int densityCount = DefaultDensity;
    /// <summary>
    /// Plants per accepted sampling cell, spread evenly over the cell (a square number: 4 puts 2 × 2 in it). Only
    /// the bench's large field uses more than 1.
    /// </summary>
    public int fieldMultiplier = 1;
    /// <summary>Number of leading children of a level map that are not obstacles (picture, child 1, grass plane).</summary>
    public int ignoreTransNum = 3;
    public List<Transform> obstacleList = new();
    /// <summary>The obstacles' rectangles: [corner with the smaller x and z, corner with the larger].</summary>
    public List<List<Vector3>> obstaclePosList = new();
    /// <summary>The rectangles of the children of "Object".</summary>
    public List<List<Vector3>> treeList = new();
    /// <summary>The grass of the level map in use (none before the first preparation or without grass materials).</summary>
    public GrassController? grassController;

    /// <summary>The level map (1-20) of <paramref name="level"/>: level 21 uses map 1 again.</summary>
    public static int MapOf(int level)
    {
        var r = level % LevelCounts;
        return r <= 0 ? r + LevelCounts : r;
    }

    /// <summary>Generates the current level's field; the task completes when every plant exists.</summary>
    public Task CreateMap()
    {
        var start = Stopwatch.GetTimestamp();
        mapTrans ??= World.Find(MapName)?.Transform ?? throw new InvalidOperationException("the scene has no \"Map\"");
        var generation = GenerateField();
        // The picture is data, never shown in play.
        spriteRenderer?.GameObject.SetActive(false);
        FlushSoon();
        _generationTicks += Stopwatch.GetTimestamp() - start;
        return generation;
    }

    private bool _flushPending;

    /// <summary>
    /// Writes the player's files out on the next frame: the generation's flushes (one as it starts, one when the
    /// plants stand) become one, and the write-out (several milliseconds) does not lengthen the generation's frame.
    /// </summary>
    private void FlushSoon()
    {
        if (_flushPending) return;
        _flushPending = true;
        // The write-out happens even if the controller goes meanwhile: progress is not dropped with it.
        Timer.DelayFrameAction(1, () =>
        {
            _flushPending = false;
            ArchiveSystem.SyncStorage();
        }, autoDestroyOwner: null);
    }

    private long _generationTicks;

    /// <summary>
    /// Main-thread time of the first field generation of this scene, in milliseconds (the sampling on the worker
    /// thread left out); null until it has finished.
    /// </summary>
    public double? FirstGenerationMs { get; private set; }

    private async Task GenerateField()
    {
        _generationTicks = 0;
        MapShow();
        var points = await GetSpriteInfo(texture2D!.Pixels);
        var start = Stopwatch.GetTimestamp();
        try
        {
            PlacePlants(points);
        }
        finally
        {
            _generationTicks += Stopwatch.GetTimestamp() - start;
            FirstGenerationMs ??= Stopwatch.GetElapsedTime(0, _generationTicks).TotalMilliseconds;
        }
    }

    private void PlacePlants(List<StuSinglePointInfo> points)
    {
        var data = DataController.Instance;
        var pools = FieldPools.Of(World);
        for (var k = 0; k < points.Count; k++)
        {
            var point = points[k];
            data.AddTreeDataList(new TreeData
            {
                treeIndex = k,
                treePos = point.position,
                colorStr = point.color,
                treeState = TreeState.NoCut,
                prop = AssetPath.Templates_Seed,
            });
        }
        // The island the game was left on comes back as it was: its records take their stored states before the
        // field is dressed, so a cut plant gets no plant and a lying one its harvest item.
        var resumed = data.ResumeIsland(MapOf(ArchiveSystem.CurrentLevel), grassController);
        foreach (var tree in data.GetTreeDataList())
        {
            var placeholder = pools.CreateObject(AssetPath.Templates_Create, tree.treePos).GetComponent<CreateController>()
                              ?? throw new InvalidOperationException("the placeholder template has no CreateController");
            placeholder.SetTreeData(tree);
        }
        data.CreateJson();
        data.FinishIslandPreparation(resumed);
        FlushSoon();
    }

    /// <summary>Selects and prepares the current level's map: its obstacles, visitor spots, sampling step and picture.</summary>
    public void MapShow()
    {
        mapTrans ??= World.Find(MapName)?.Transform ?? throw new InvalidOperationException("the scene has no \"Map\"");
        var levelMap = mapTrans.GetChild(MapOf(ArchiveSystem.CurrentLevel) - 1);

        // The grass plane (child ignoreTransNum − 1) gets its controller and a fresh, unmown picture.
        var grassMaterials = GetComponent<GrassMaterialController>();
        grassController = grassMaterials == null ? null : GrassController.CreateGrassMap(levelMap, grassMaterials, ignoreTransNum);

        obstacleList.Clear();
        treeList.Clear();
        if (levelMap.ChildCount != ignoreTransNum)
        {
            Transform? objects = null;
            foreach (var child in levelMap.Children)
            {
                if (child.Name == ObjectName) objects = child;
                else obstacleList.Add(child);
            }
            if (objects != null)
                foreach (var child in objects.Children) treeList.Add(Corners(child));
            obstacleList.RemoveRange(0, ignoreTransNum);

            var data = DataController.Instance;
            foreach (var obstacle in obstacleList)
            {
                if (obstacle.Name.Contains('b')) data.AddDrugDealer(obstacle.Name);
                else if (obstacle.Name.Contains('M')) data.GetData()!.AddDrugCarDic(obstacle.Name);
                grassController?.ClearGrass(obstacle);
            }
        }

        levelMap.GameObject.SetActive(true);
        MapSceneContent.RestoreBreakables(levelMap);
        var picture = levelMap.GetChild(0);
        picture.GameObject.SetActive(true);
        densityCount = picture.ChildCount > 0 ? ParseDensity(picture.GetChild(0).Name, levelMap) : DefaultDensity;
        spriteRenderer = picture.GameObject.GetComponent<SpriteRenderer>()
                         ?? throw new InvalidOperationException($"the picture of level map \"{levelMap.Name}\" has no sprite renderer");
        texture2D = spriteRenderer.Sprite?.Texture
                    ?? throw new InvalidOperationException($"the picture of level map \"{levelMap.Name}\" has no sprite");

        foreach (var other in mapTrans.Children)
            if (other != levelMap && other.GameObject.ActiveSelf) other.GameObject.SetActive(false);

        obstaclePosList = obstacleList.Select(Corners).ToList();
    }

    /// <summary>
    /// Samples the picture's pixels (rows from the bottom, each row left to right) on a worker thread: every pixel
    /// of a plant colour whose row and column are multiples of the step and that lies in no rectangle gives one
    /// point, in row order.
    /// </summary>
    public Task<List<StuSinglePointInfo>> GetSpriteInfo(Color32[] colors)
    {
        var renderer = spriteRenderer ?? throw new InvalidOperationException("no picture selected (MapShow)");
        var texture = texture2D ?? throw new InvalidOperationException("no picture selected (MapShow)");
        var size = renderer.WorldBounds.Size;
        var width = texture.Width;
        var height = texture.Height;
        var stepX = size.Z / height;
        var stepZ = size.X / width;
        var origin = renderer.Transform.Position;
        var codes = new Dictionary<int, string>();
        foreach (var key in MarijuanaModel.GetMaterialKeys()) codes[PackRgb(Color.FromHex(key).ToColor32())] = key;
        var step = densityCount;
        var perSide = Math.Max(1, (int)MathF.Round(MathF.Sqrt(fieldMultiplier)));
        var y = yOffset;
        var obstacles = obstaclePosList.ToArray();
        var objects = treeList.ToArray();
        if (colors.Length < width * height) throw new ArgumentException($"{colors.Length} pixels for a {width}×{height} picture", nameof(colors));

        return Task.Run(() =>
        {
            var result = new List<StuSinglePointInfo>();
            for (var i = 0; i < height; i += step)
            {
                var row = i * width;
                for (var j = 0; j < width; j += step)
                {
                    var pixel = colors[row + j];
                    if (!FiltrateSpriteColor(pixel) || !codes.TryGetValue(PackRgb(pixel), out var key)) continue;
                    var position = new Vector3(origin.X + j * stepX, y, origin.Z + i * stepZ);
                    if (perSide == 1)
                    {
                        if (IsFree(position, obstacles, objects)) result.Add(new StuSinglePointInfo(key, position));
                        continue;
                    }
                    for (var a = 0; a < perSide; a++)
                    for (var b = 0; b < perSide; b++)
                    {
                        var p = position + new Vector3(b * step * stepX / perSide, 0, a * step * stepZ / perSide);
                        if (IsFree(p, obstacles, objects)) result.Add(new StuSinglePointInfo(key, p));
                    }
                }
            }
            return result;
        });
    }

    /// <summary>True when a plant may stand at <paramref name="pos"/>: it lies strictly inside no rectangle.</summary>
    public bool IsInObstacle(Vector3 pos) => IsFree(pos, obstaclePosList, treeList);

    /// <summary>True when the colour is not opaque black.</summary>
    public bool FiltrateSpriteColor(Color color) => FiltrateSpriteColor(color.ToColor32());

    private static bool FiltrateSpriteColor(Color32 c) => !(c.R == 0 && c.G == 0 && c.B == 0 && c.A == 255);

    private static bool IsFree(Vector3 pos, IReadOnlyList<List<Vector3>> obstacles, IReadOnlyList<List<Vector3>> objects)
    {
        if (obstacles.Count == 0 && objects.Count == 0) return true;
        return !InAny(pos, obstacles) && !InAny(pos, objects);

        static bool InAny(Vector3 pos, IReadOnlyList<List<Vector3>> rects)
        {
            foreach (var rect in rects)
            {
                Vector3 c0 = rect[0], c1 = rect[1];
                if (c0.Z < pos.Z && pos.Z < c1.Z && c0.X < pos.X && pos.X < c1.X) return true;
            }
            return false;
        }
    }

    private static List<Vector3> Corners(Transform t) => [t.GetChild(0).Position, t.GetChild(1).Position];

    private static int PackRgb(Color32 c) => (c.R << 16) | (c.G << 8) | c.B;

    private static int ParseDensity(string name, Transform levelMap)
    {
        var step = int.Parse(name, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (step < 1) throw new FormatException($"level map \"{levelMap.Name}\": the sampling step \"{name}\" must be at least 1");
        return step;
    }
}
