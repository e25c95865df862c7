using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Session;

/// <summary>
/// The guidance arrow: follows the vehicle at a per-step offset and points at the place to go next; for the
/// next-level step the path arrows on the ground blink off one after another in a running loop.
/// </summary>
public sealed class ArrowController : Component
{
    public const float BlinkSeconds = 0.05f;

    private Transform? child;
    public bool isFollow;
    private Transform? lookAtTrans;
    public bool isLoop;
    private Transform? arrowsTrans;
    private readonly List<GameObject> arrowsList = new();
    private Vector3 offset;

    private static readonly Dictionary<string, Vector3> offsetStr = new()
    {
        [ConstData.CutTree] = new Vector3(0, 0.2f, 0.2f),
        [ConstData.SellSeed] = new Vector3(-0.1f, 0.2f, -0.3f),
        [ConstData.UpProperty] = new Vector3(0.2f, 0.2f, 0),
        [ConstData.NextLevel] = new Vector3(0, 0.2f, -0.3f),
    };

    public Vector3 Offset => offset;
    public Transform? LookAtTarget => lookAtTrans;
    public bool IsShown => child?.GameObject.ActiveSelf ?? false;
    public IReadOnlyList<GameObject> PathArrows => arrowsList;

    protected override void Awake() => FindParts();

    protected override void Start() => FindParts();

    private void FindParts()
    {
        if (Transform.ChildCount > 0) child = Transform.GetChild(0);
        arrowsTrans = World.Find(ScenePaths.Arrows)?.Transform;
        arrowsList.Clear();
        if (arrowsTrans != null)
            foreach (var a in arrowsTrans.Children) arrowsList.Add(a.GameObject);
    }

    protected override void LateUpdate()
    {
        if (!isFollow) return;
        var vehicle = GameManager.Instance.GetPlayerTransform();
        if (vehicle == null) return;
        Transform.Position = vehicle.Position + offset;
        if (offset != offsetStr[ConstData.CutTree] && lookAtTrans != null) Transform.LookAt(lookAtTrans.Position);
    }

    public void SetOffset(string key)
    {
        Log.Debug("guidance arrow: " + key);
        offset = offsetStr[key];
        switch (key)
        {
            case ConstData.SellSeed:
                // The door, not the building: from the field the building's middle lies behind its neighbours' walls.
                lookAtTrans = World.Find(ScenePaths.RecycleStorePoint)?.Transform ?? World.Find(ScenePaths.Sell)?.Transform;
                break;
            case ConstData.UpProperty:
                lookAtTrans = World.Find(ScenePaths.UpgradeStorePoint)?.Transform ?? World.Find(ScenePaths.Upgrade)?.Transform;
                break;
            case ConstData.NextLevel:
                lookAtTrans = World.Find(ScenePaths.NextLevelStore)?.Transform;
                isLoop = true;
                SetArrowsTrans(true);
                BeginLoop(0);
                break;
        }
    }

    public void SetChildSetActive(bool show) => child?.GameObject.SetActive(show);

    public void SetIsFollow(bool follow) => isFollow = follow;

    public void SetArrowsTrans(bool show) => arrowsTrans?.GameObject.SetActive(show);

    /// <summary>Hides path arrow <paramref name="index"/> for a moment, then moves on to the next one.</summary>
    public void BeginLoop(int index)
    {
        if (!isLoop)
        {
            SetArrowsTrans(false);
            return;
        }
        if (arrowsList.Count == 0) return;
        if (index >= arrowsList.Count) index = 0;
        var arrow = arrowsList[index];
        arrow.SetActive(false);
        this.DelayAction(BlinkSeconds, () =>
        {
            arrow.SetActive(true);
            BeginLoop(index + 1);
        });
    }

    public void StopLoop(bool value) => isLoop = value;
}
